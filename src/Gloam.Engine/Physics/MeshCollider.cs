/*
 * Turns a generated wedge or an indexed triangle list into world-space hull pieces. A wedge is one
 * piece with up to five face planes, while a mesh gets one two-sided piece per triangle.
 * ShapeChanged compares the public fields with the private copies that UpdatePieces takes.
 * UpdatePieces recomputes the geometry from the current transform on every call, through SetHull
 * or SetTriangle, and allocates new pieces only when the source itself changed.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// A static triangle mesh (<see cref="vertices"/> with <see cref="indices"/>, three per triangle), or a
/// generated solid: <see cref="shape"/> "ramp" (or "wedge") fills the box <see cref="size"/> around
/// <see cref="center"/> with a slope rising toward +Z.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    public Vector3[]? vertices;
    public int[]? indices;
    public string shape = "";
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3[]? _vertices;
    private int[]? _indices;
    private string _shape = "";
    private Vector3 _center, _size;

    internal bool IsWedge => shape is "ramp" or "wedge";

    /// <summary>
    /// Arrays are compared by reference, so writing new values into the same array does not count
    /// as a change; assign a new array instead.
    /// </summary>
    internal override bool ShapeChanged() =>
        !ReferenceEquals(_vertices, vertices) || !ReferenceEquals(_indices, indices) || _shape != shape
        || _center != center || _size != size;

    internal override bool UpdatePieces()
    {
        // A new center or size only moves corners, so it is not a reason to replace pieces.
        bool rebuild = !ReferenceEquals(_vertices, vertices) || !ReferenceEquals(_indices, indices) || _shape != shape || Pieces.Length == 0;
        _vertices = vertices; _indices = indices; _shape = shape; _center = center; _size = size;
        var m = Transform.LocalToWorld;
        if (IsWedge)
        {
            if (rebuild) Pieces = new[] { new ShapePiece(this, PieceKind.Hull) { Vertices = new Vector3[6] } };
            var h = size * 0.5f;
            Span<Vector3> w = stackalloc Vector3[6];
            // bottom four, then the top edge over the +Z side
            w[0] = new(-h.X, -h.Y, -h.Z); w[1] = new(h.X, -h.Y, -h.Z);
            w[2] = new(-h.X, -h.Y, h.Z); w[3] = new(h.X, -h.Y, h.Z);
            w[4] = new(-h.X, h.Y, h.Z); w[5] = new(h.X, h.Y, h.Z);
            for (int i = 0; i < 6; i++) w[i] = Vector3.Transform(w[i] + center, m);
            SetHull(Pieces[0], w, WedgeFaces);
            return rebuild;
        }
        // Integer division drops an incomplete last triangle: 7 indices give 2 triangles.
        int triCount = vertices == null || indices == null ? 0 : indices.Length / 3;
        if (rebuild)
        {
            var list = new List<ShapePiece>(triCount);
            for (int i = 0; i < triCount; i++)
                list.Add(new ShapePiece(this, PieceKind.Hull) { Vertices = new Vector3[3], Planes = new Vector4[4], TwoSided = true });
            Pieces = list.ToArray();
        }
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int i = 0; i < Pieces.Length; i++)
        {
            bool bad = false;
            for (int k = 0; k < 3; k++)
            {
                int idx = indices![i * 3 + k];
                // The unsigned comparison also catches negative indices, since -1 becomes
                // 4294967295. Once set, the flag stays for the remaining corners, and the piece
                // keeps its slot so that piece i still matches indices from i * 3.
                bad |= (uint)idx >= (uint)vertices!.Length;
                tri[k] = bad ? Vector3.Zero : Vector3.Transform(vertices[idx], m);
            }
            SetTriangle(Pieces[i], tri[0], tri[1], tri[2], bad);
        }
        return rebuild;
    }

    // faces of the wedge by vertex index; orientation is fixed up from the centroid
    private static readonly int[][] WedgeFaces =
    {
        new[] { 0, 1, 3, 2 }, // bottom
        new[] { 2, 3, 5, 4 }, // back wall
        new[] { 0, 1, 5, 4 }, // slope
        new[] { 0, 2, 4 },    // left
        new[] { 1, 3, 5 },    // right
    };

    /// <summary>
    /// Stores vertices relative to the centroid but planes in world space, as an outward normal and
    /// its distance along that normal.
    /// </summary>
    private static void SetHull(ShapePiece p, ReadOnlySpan<Vector3> world, int[][] faces)
    {
        var c = Vector3.Zero;
        foreach (var v in world) c += v;
        c /= world.Length;
        p.Position = c;
        if (p.Vertices.Length != world.Length) p.Vertices = new Vector3[world.Length];
        for (int i = 0; i < world.Length; i++) p.Vertices[i] = world[i] - c;
        // Restores slots trimmed by an earlier call in which the wedge was flat.
        if (p.Planes.Length != faces.Length) p.Planes = new Vector4[faces.Length];
        int n = 0;
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            var a = world[face[0]];
            var nrm = Vector3.Cross(world[face[1]] - a, world[face[2]] - a);
            if (nrm.LengthSquared() < 1e-16f) continue; // flat generated side
            nrm = Vector3.Normalize(nrm);
            // The centroid lies inside, so a normal pointing toward it is flipped. For an
            // untransformed unit wedge the slope's cross product (0, -1, 1) becomes (0, 0.707,
            // -0.707).
            if (Vector3.Dot(nrm, c - a) > 0) nrm = -nrm;
            p.Planes[n++] = new Vector4(nrm, Vector3.Dot(nrm, a));
        }
        if (n != p.Planes.Length) Array.Resize(ref p.Planes, n);
        p.UpdateBounds();
    }

    private static void SetTriangle(ShapePiece p, Vector3 a, Vector3 b, Vector3 c, bool bad)
    {
        var centroid = (a + b + c) / 3f;
        p.Position = centroid;
        p.Vertices[0] = a - centroid; p.Vertices[1] = b - centroid; p.Vertices[2] = c - centroid;
        var n = Vector3.Cross(b - a, c - a);
        // The negated comparison also marks NaN corners as degenerate, which a plain less-than
        // would let through.
        p.Degenerate = bad || !(n.LengthSquared() >= 1e-16f);
        if (!p.Degenerate)
        {
            n = Vector3.Normalize(n);
            // The face plane comes first, then three edge planes that bound the triangle sideways.
            p.Planes[0] = new Vector4(n, Vector3.Dot(n, a));
            p.Planes[1] = EdgePlane(a, b, c, n);
            p.Planes[2] = EdgePlane(b, c, a, n);
            p.Planes[3] = EdgePlane(c, a, b, n);
        }
        p.UpdateBounds();
    }

    /// <summary>
    /// Builds the plane through edge a-b at right angles to the face, with its normal pointing away
    /// from the opposite corner.
    /// </summary>
    private static Vector4 EdgePlane(Vector3 a, Vector3 b, Vector3 opposite, Vector3 n)
    {
        var en = Vector3.Normalize(Vector3.Cross(b - a, n));
        if (Vector3.Dot(en, opposite - a) > 0) en = -en;
        return new Vector4(en, Vector3.Dot(en, a));
    }
}
