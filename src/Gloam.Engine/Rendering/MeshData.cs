using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// CPU geometry in world convention. Triangles wind counter-clockwise as seen on screen from outside,
/// which after the backend's Z mirror is the front face of the GPU's default culling.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, int[]? subMeshStarts = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        SubMeshStarts = subMeshStarts ?? [0];
        Bounds = Aabb.FromPoints(positions);
        VertexCount = positions.Length;
        TriangleCount = indices.Length / 3;
        _indexCount = indices.Length;
    }

    private readonly int _indexCount;

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public int[] Indices { get; private set; }
    /// <summary>First index of each sub-mesh; a sub-mesh runs to the next start or the end.</summary>
    public int[] SubMeshStarts { get; }
    public Aabb Bounds { get; internal set; }
    /// <summary>
    /// Per vertex, for a mesh merged from materials of one <see cref="SurfaceKey"/>: rgb the colour, a the
    /// roughness; drawn with these in place of the material's. Null for a mesh drawn with its material's own.
    /// </summary>
    public Color[]? Surface { get => _surface; init => _surface = value; }
    private Color[]? _surface;
    /// <summary>Per vertex, linear light of the lamps baked into static geometry (shadows included); null where none is baked.</summary>
    public Vector3[]? Baked { get; internal set; }
    /// <summary>Bumped each time the engine rewrites the vertices in place (posed batches); 0 for geometry that never changes.</summary>
    public int Version { get; internal set; }
    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    /// <summary>The vertices were let go once the GPU held them (<see cref="DropVertices"/>): only counts and bounds are left.</summary>
    public bool VerticesDropped { get; private set; }

    /// <summary>
    /// Lets go of the vertices and indices once a backend holds them for good: merged level geometry, tens of
    /// megabytes with its baked light, is never read back (a rebake merges the renderers' own meshes anew). The
    /// counts and bounds stay for statistics and culling.
    /// </summary>
    public void DropVertices()
    {
        if (VerticesDropped) return;
        VerticesDropped = true;
        Positions = []; Normals = []; Uvs = []; Indices = [];
        _surface = null;
        Baked = null;
    }
    public int SubMeshCount => SubMeshStarts.Length;

    public (int Start, int Count) SubMesh(int i)
    {
        i = Math.Clamp(i, 0, SubMeshStarts.Length - 1);
        int start = SubMeshStarts[i];
        int end = i + 1 < SubMeshStarts.Length ? SubMeshStarts[i + 1] : _indexCount;
        return (start, end - start);
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Aabb(Vector3.Zero, Vector3.Zero);
        var mn = points[0]; var mx = points[0];
        foreach (var p in points) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Aabb(mn, mx);
    }

    /// <summary>The box around this one after a transform.</summary>
    public Aabb Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var h = ax + ay + az;
        return new Aabb(c - h, c + h);
    }

    public Aabb Union(Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public float DistanceTo(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.Length();
    }
}

/// <summary>
/// The meshes renderers can name: the primitives (sizes as a level designer expects them: unit cube,
/// sphere of diameter 1, cylinder and capsule 2 high and 1 across, 10×10 plane facing up, 1×1 quad facing −Z)
/// plus any generated mesh registered by name.
/// </summary>
public sealed class MeshLibrary
{
    private readonly Dictionary<string, MeshData> _meshes = new(StringComparer.Ordinal);

    public MeshLibrary()
    {
        Register(Primitives.Cube());
        Register(Primitives.Sphere());
        Register(Primitives.Cylinder());
        Register(Primitives.Capsule());
        Register(Primitives.Plane());
        Register(Primitives.Quad());
        Register(Primitives.Lamp());
    }

    /// <summary>Bumped when a mesh is added or replaced, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public IEnumerable<MeshData> All => _meshes.Values;

    public void Register(MeshData mesh)
    {
        _meshes[mesh.Name] = mesh;
        Version++;
    }

    /// <summary>Makes meshes that are not registered yet, on first use (the generated forms); null when it knows no such name.</summary>
    public Func<string, MeshData?>? Source { get; set; }
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public MeshData? Find(string? name)
    {
        if (name == null) return null;
        if (_meshes.TryGetValue(name, out var m)) return m;
        if (Source == null || _unknown.Contains(name)) return null;
        m = Source(name);
        if (m == null) { _unknown.Add(name); return null; }
        Register(m);
        return m;
    }
}

public static class Primitives
{
    public static MeshData Cube()
    {
        var b = new MeshBuilder("Cube");
        b.Box(Vector3.Zero, new Vector3(0.5f));
        return b.Build();
    }

    public static MeshData Quad()
    {
        var b = new MeshBuilder("Quad");
        // faces −Z: readable by a camera looking along +Z
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1));
        return b.Build();
    }

    public static MeshData Plane()
    {
        var b = new MeshBuilder("Plane");
        b.Quad(new Vector3(-5f, 0, -5f), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY);
        return b.Build();
    }

    public static MeshData Sphere(int rings = 12, int segments = 18)
    {
        var b = new MeshBuilder("Sphere");
        var rows = new List<(Vector2, Vector2)>();
        for (int r = 0; r <= rings; r++) rows.Add(Arc(MathF.PI * r / rings, 0f));
        b.Lathe(rows, segments);
        return b.Build();
    }

    public static MeshData Capsule(int rings = 14, int segments = 18)
    {
        var b = new MeshBuilder("Capsule");
        // two hemispheres of radius 0.5 joined by a 1-high cylinder: 2 high in all
        var rows = new List<(Vector2, Vector2)>();
        int half = rings / 2;
        for (int r = 0; r <= half; r++) rows.Add(Arc(MathF.PI * 0.5f * r / half, -0.5f));
        for (int r = 0; r <= half; r++) rows.Add(Arc(MathF.PI * 0.5f + MathF.PI * 0.5f * r / half, 0.5f));
        b.Lathe(rows, segments);
        return b.Build();
    }

    /// <summary>A hanging lamp: a shade (first sub-mesh) over a bulb (second), so the bulb can glow on its own material.</summary>
    public static MeshData Lamp(int segments = 18)
    {
        var b = new MeshBuilder("Lamp");
        b.Tube(segments, 0.5f, 0f, 0.3f);
        b.Disc(segments, 0.5f, 0.3f, up: true);
        b.NextSubMesh();
        var rows = new List<(Vector2, Vector2)>();
        for (int r = 0; r <= 10; r++)
        {
            var (p, n) = Arc(MathF.PI * r / 10, 0f);
            rows.Add((new Vector2(p.X * 0.5f, p.Y * 0.5f + 0.05f), n));
        }
        b.Lathe(rows, segments);
        return b.Build();
    }

    // a point of a half-circle of radius 0.5 from the bottom pole (phi 0) to the top (phi pi)
    private static (Vector2, Vector2) Arc(float phi, float yOffset)
        => (new Vector2(0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi) + yOffset), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));

    public static MeshData Cylinder(int segments = 20)
    {
        var b = new MeshBuilder("Cylinder");
        b.Tube(segments, 0.5f, -1f, 1f);
        b.Disc(segments, 0.5f, 1f, up: true);
        b.Disc(segments, 0.5f, -1f, up: false);
        return b.Build();
    }
}

/// <summary>Collects vertices and triangles; fixes winding from the normals so every generator stays simple.</summary>
public sealed class MeshBuilder(string name)
{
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
        var n = _n[a] + _n[b] + _n[c];
        // front faces: cross product opposite the outward normal (see MeshData)
        if (Vector3.Dot(face, n) > 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Starts a new sub-mesh (drawn with the renderer's next material).</summary>
    public void NextSubMesh()
    {
        if (_i.Count > _subStarts[^1]) _subStarts.Add(_i.Count);
    }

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
                int a = start + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // skip the degenerate halves at the poles
                if (rows[r].Point.X > 1e-5f) Triangle(a, b, d);
                if (rows[r + 1].Point.X > 1e-5f) Triangle(a, d, c);
            }
    }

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

    public MeshData Build() => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _subStarts.ToArray());
}
