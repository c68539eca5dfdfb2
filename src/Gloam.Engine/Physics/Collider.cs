using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider follows its object: the world notices a changed transform
/// (or changed shape fields) at the next synchronisation and moves the shape. Disabled colliders, and
/// colliders of inactive objects, are in no query and no volume.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A volume: queries may pass through it, bodies entering it raise enter/leave callbacks.</summary>
    public bool isTrigger;

    internal ShapePiece[] Pieces = Array.Empty<ShapePiece>();
    internal int Id;
    internal int SyncedVersion = int.MinValue;
    internal bool InWorld;
    /// <summary>Set once the object moved after it entered the world; moving colliders take part in volumes.</summary>
    internal bool HasMoved;
    internal int QueryStamp;
    internal bool WarnedBroken;
    /// <summary>Moved or reshaped at some point, or a character: kept in the dynamic tree rather than the static hierarchy.</summary>
    internal bool Dynamic;
    private PhysicsWorld? _world;

    public int Layer => SceneObject.Layer;
    public bool IsInWorld => InWorld;

    /// <summary>World-space bounds of the shape as last synchronised.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in Pieces)
            {
                var b = p.WorldBoundingBox;
                min = Vector3.Min(min, ShapePiece.V(b.Min)); max = Vector3.Max(max, ShapePiece.V(b.Max));
            }
            return (min, max);
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        _world = Engine.Physics;
        _world.Register(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        (_world ?? Engine.Physics).Unregister(this);
    }

    /// <summary>True when the shape fields differ from what the pieces were built from.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Brings the pieces to the current transform and shape fields; returns true when the piece set was replaced.</summary>
    internal abstract bool UpdatePieces();

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

public sealed partial class BoxCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public BoxCollider() => _made = [new ShapePiece(this, PieceKind.Box)];

    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _center, _size;

    internal override bool ShapeChanged() => _center != center || _size != size;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _size = size;
        var t = Transform;
        var p = Pieces[0];
        var s = t.LossyScale;
        p.Position = t.TransformPoint(center);
        p.Rotation = t.Rotation;
        p.HalfExtents = Vector3.Max(Vector3.Abs(size * s) * 0.5f, new Vector3(1e-4f));
        p.UpdateBounds();
        return created;
    }
}

public sealed class SphereCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public SphereCollider() => _made = [new ShapePiece(this, PieceKind.Sphere)];

    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _center;
    private float _radius;

    internal override bool ShapeChanged() => _center != center || _radius != radius;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _radius = radius;
        var t = Transform;
        var s = t.LossyScale;
        var p = Pieces[0];
        p.Position = t.TransformPoint(center);
        p.Rotation = t.Rotation;
        p.Radius = MathF.Max(MathF.Abs(radius) * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)), 1e-4f);
        p.UpdateBounds();
        return created;
    }
}

public sealed class CapsuleCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public CapsuleCollider() => _made = [new ShapePiece(this, PieceKind.Capsule)];

    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Axis of the capsule in the object's frame: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private Vector3 _center;
    private float _radius, _height;
    private int _direction;

    internal override bool ShapeChanged() => _center != center || _radius != radius || _height != height || _direction != direction;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _radius = radius; _height = height; _direction = direction;
        var t = Transform;
        var s = t.LossyScale;
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? MathF.Abs(s.X) : axis == 1 ? MathF.Abs(s.Y) : MathF.Abs(s.Z);
        float across = axis == 0 ? MaxAbs(s.Y, s.Z) : axis == 1 ? MaxAbs(s.X, s.Z) : MaxAbs(s.X, s.Y);
        var p = Pieces[0];
        p.Position = t.TransformPoint(center);
        p.Rotation = Quaternion.Normalize(t.Rotation * AxisRotation(axis));
        p.Radius = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        p.HalfLength = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - p.Radius);
        p.UpdateBounds();
        return created;
    }
}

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

    internal override bool ShapeChanged() =>
        !ReferenceEquals(_vertices, vertices) || !ReferenceEquals(_indices, indices) || _shape != shape
        || _center != center || _size != size;

    internal override bool UpdatePieces()
    {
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

    private static void SetHull(ShapePiece p, ReadOnlySpan<Vector3> world, int[][] faces)
    {
        var c = Vector3.Zero;
        foreach (var v in world) c += v;
        c /= world.Length;
        p.Position = c;
        if (p.Vertices.Length != world.Length) p.Vertices = new Vector3[world.Length];
        for (int i = 0; i < world.Length; i++) p.Vertices[i] = world[i] - c;
        if (p.Planes.Length != faces.Length) p.Planes = new Vector4[faces.Length];
        int n = 0;
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            var a = world[face[0]];
            var nrm = Vector3.Cross(world[face[1]] - a, world[face[2]] - a);
            if (nrm.LengthSquared() < 1e-16f) continue; // flat generated side
            nrm = Vector3.Normalize(nrm);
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
        p.Degenerate = bad || !(n.LengthSquared() >= 1e-16f);
        if (!p.Degenerate)
        {
            n = Vector3.Normalize(n);
            p.Planes[0] = new Vector4(n, Vector3.Dot(n, a));
            p.Planes[1] = EdgePlane(a, b, c, n);
            p.Planes[2] = EdgePlane(b, c, a, n);
            p.Planes[3] = EdgePlane(c, a, b, n);
        }
        p.UpdateBounds();
    }

    private static Vector4 EdgePlane(Vector3 a, Vector3 b, Vector3 opposite, Vector3 n)
    {
        var en = Vector3.Normalize(Vector3.Cross(b - a, n));
        if (Vector3.Dot(en, opposite - a) > 0) en = -en;
        return new Vector4(en, Vector3.Dot(en, a));
    }
}
