/*
 * Builds a MeshData from parallel vertex lists and an index list. The shape methods add vertices
 * through Vertex, which returns the index that Triangle expects, and Triangle settles the winding
 * from the normals, so shapes may list corners in either order. Each shape appends to what is
 * there, which lets several be combined in one mesh; NextSubMesh separates the parts, and Build
 * copies the lists out at the end.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Collects vertices and triangles; fixes winding from the normals so every generator stays simple.</summary>
public sealed class MeshBuilder(string name)
{
    /// <summary>
    /// Positions, normals and UVs grow together in Vertex, so one index addresses all three.
    /// </summary>
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();
    private readonly List<int> _subStarts = new() { 0 };

    public int VertexCount => _p.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _p.Add(p); _n.Add(n); _uv.Add(uv);
        return _p.Count - 1;
    }

    /// <summary>Adds a triangle facing along its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        // The sum serves for its direction alone, so it is not normalised. For a quad with u along
        // +X and v along +Y the cross product points to +Z: with normal -Z the order stays, with
        // +Z b and c are swapped.
        var n = _n[a] + _n[b] + _n[c];
        // front faces: cross product opposite the outward normal (see MeshData)
        if (Vector3.Dot(face, n) > 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Starts a new sub-mesh (drawn with the renderer's next material).</summary>
    public void NextSubMesh()
    {
        // Repeated calls add no empty part. After 6 indices the second part starts at 6, and a
        // further call before the next triangle does nothing. Call it between parts, since a call
        // after the last triangle opens one with no indices.
        if (_i.Count > _subStarts[^1]) _subStarts.Add(_i.Count);
    }

    /// <summary>
    /// The corners are its own four vertices, so neighbouring quads keep hard edges. V is 1 along
    /// the origin's edge and falls to 0 at the far end of v.
    /// </summary>
    public void Quad(Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
    {
        int a = Vertex(origin, normal, new Vector2(0, 1));
        int b = Vertex(origin + u, normal, new Vector2(1, 1));
        int c = Vertex(origin + u + v, normal, new Vector2(1, 0));
        int d = Vertex(origin + v, normal, new Vector2(0, 0));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public void Box(Vector3 center, Vector3 half)
    {
        var x = new Vector3(half.X * 2, 0, 0); var y = new Vector3(0, half.Y * 2, 0); var z = new Vector3(0, 0, half.Z * 2);
        var min = center - half;
        var max = center + half;
        // The side faces pass y as v, so the texture stands upright on all four.
        Quad(min, z, y, -Vector3.UnitX);
        Quad(new Vector3(max.X, min.Y, min.Z), z, y, Vector3.UnitX);
        Quad(min, x, z, -Vector3.UnitY);
        Quad(new Vector3(min.X, max.Y, min.Z), x, z, Vector3.UnitY);
        Quad(min, x, y, -Vector3.UnitZ);
        Quad(new Vector3(min.X, min.Y, max.Z), x, y, Vector3.UnitZ);
    }

    /// <summary>A surface of revolution about Y through profile rows (radius, y) with 2D normals, bottom to top.</summary>
    public void Lathe(IReadOnlyList<(Vector2 Point, Vector2 Normal)> rows, int segments)
    {
        int start = _p.Count;
        for (int r = 0; r < rows.Count; r++)
        {
            var (pt, nrm) = rows[r];
            float v = 1 - r / (float)(rows.Count - 1);
            // Runs one past the last segment: the closing column repeats the first position but
            // has U 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var n = Vector3.Normalize(new Vector3(nrm.X * ca, nrm.Y, nrm.X * sa));
                Vertex(new Vector3(pt.X * ca, pt.Y, pt.X * sa), n, new Vector2(s / (float)segments, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on row r, with c and d above them. With 8 segments the
                // stride is 9, so r = 1, s = 2 gives offsets 11, 12, 20 and 21. At radius 0 a
                // row's vertices coincide, and the triangle with two corners there has no area.
                int a = start + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // skip the degenerate halves at the poles
                if (rows[r].Point.X > 1e-5f) Triangle(a, b, d);
                if (rows[r + 1].Point.X > 1e-5f) Triangle(a, d, c);
            }
    }

    /// <summary>
    /// Leaves both ends open; Disc can close them. Vertices alternate between y0 and y1, so each
    /// column takes two indices and a + 2 is the next one at y0.
    /// </summary>
    public void Tube(int segments, float radius, float y0, float y1)
    {
        int start = _p.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(new Vector3(n.X * radius, y0, n.Z * radius), n, new Vector2(s / (float)segments, 1));
            Vertex(new Vector3(n.X * radius, y1, n.Z * radius), n, new Vector2(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            Triangle(a, a + 2, a + 3);
            Triangle(a, a + 3, a + 1);
        }
    }

    /// <summary>
    /// A fan around a centre vertex. The same index order serves both directions, because Triangle
    /// turns it to match the normal.
    /// </summary>
    public void Disc(int segments, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = _p.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < segments; s++) Triangle(c, first + s, first + s + 1);
    }

    /// <summary>
    /// The arrays are copies, so adding more to the builder afterwards leaves the returned mesh
    /// unchanged.
    /// </summary>
    public MeshData Build() => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _subStarts.ToArray());
}
