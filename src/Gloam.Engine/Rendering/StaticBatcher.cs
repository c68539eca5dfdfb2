using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Static geometry of one surface in one cell of the level, merged into a single world-space mesh.</summary>
public sealed class StaticBatch
{
    private readonly Material[] _materials;
    private readonly int[] _versions;

    internal StaticBatch(MeshData mesh, Material[] materials)
    {
        Mesh = mesh;
        _materials = materials;
        _versions = new int[materials.Length];
        for (int i = 0; i < materials.Length; i++) _versions[i] = materials[i].Version;
    }

    /// <summary>The first of its materials: the draw takes texture, tiling and emission from it (the others match).</summary>
    public Material Material => _materials[0];
    /// <summary>Every material merged in; more than one when the mesh carries colour and roughness per vertex.</summary>
    public IReadOnlyList<Material> Materials => _materials;
    public MeshData Mesh { get; }
    public Aabb Bounds => Mesh.Bounds;

    /// <summary>True once one of its materials has changed since the merge (its colours are baked in).</summary>
    internal bool Stale()
    {
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i].Version != _versions[i]) return true;
        return false;
    }
}

/// <summary>
/// Merges static renderers by surface and by grid cell. Cells keep each batch small enough that the
/// nearest lights still make sense for all of it; the vertex cap fits 16-bit indices.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = 65535;

    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, MeshLibrary meshes, float cellSize = 16f)
    {
        var groups = new Dictionary<(SurfaceKey, int, int, int), List<(MeshData Mesh, int Sub, Matrix4x4 M, Material Mat)>>();
        var order = new List<(SurfaceKey, int, int, int)>();
        foreach (var r in renderers)
        {
            var mesh = meshes.Find(r.mesh);
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorld;
            var c = mesh.Bounds.Transform(m).Center;
            int cx = (int)MathF.Floor(c.X / cellSize), cy = (int)MathF.Floor(c.Y / cellSize), cz = (int)MathF.Floor(c.Z / cellSize);
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                var key = (SurfaceKey.Of(mats[i]), cx, cy, cz);
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new();
                    order.Add(key);
                }
                list.Add((mesh, Math.Min(i, mesh.SubMeshCount - 1), m, mats[i]));
            }
        }

        var result = new List<StaticBatch>();
        var merged = new MergedMesh();
        foreach (var key in order)
        {
            foreach (var (mesh, sub, m, mat) in groups[key])
            {
                if (merged.VertexCount + mesh.VertexCount > MaxVertices && merged.VertexCount > 0) result.Add(Make(merged, result.Count));
                merged.Add(mesh, sub, m, mat);
            }
            if (merged.IndexCount > 0) result.Add(Make(merged, result.Count));
            merged.Clear();
        }
        return result;
    }

    private static StaticBatch Make(MergedMesh merged, int number)
    {
        var mats = merged.Materials.ToArray();
        var b = new StaticBatch(merged.Build($"static:{mats[0].Name}:{number}"), mats);
        merged.Clear();
        return b;
    }

    /// <summary>
    /// Appends one submesh, moved by <paramref name="m"/>, to a merged mesh's lists; a mirroring transform (a
    /// negative scale) has its triangles' order flipped so the front faces stay in front.
    /// </summary>
    internal static void AppendTransformed(MeshData mesh, int sub, Matrix4x4 m,
        List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        var (start, count) = mesh.SubMesh(sub);
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool flip = m.GetDeterminant() < 0;
        int baseV = pos.Count;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            pos.Add(Vector3.Transform(mesh.Positions[v], m));
            nrm.Add(GMath.NormalizeSafe(Vector3.TransformNormal(mesh.Normals[v], nm)));
            uv.Add(mesh.Uvs[v]);
        }
        for (int k = start; k < start + count; k += 3)
        {
            idx.Add(baseV + mesh.Indices[k]);
            idx.Add(baseV + mesh.Indices[flip ? k + 2 : k + 1]);
            idx.Add(baseV + mesh.Indices[flip ? k + 1 : k + 2]);
        }
    }
}

/// <summary>
/// Submeshes of materials of one <see cref="SurfaceKey"/> gathered into one mesh; when their colours or
/// roughness differ the mesh carries them per vertex.
/// </summary>
internal sealed class MergedMesh
{
    private readonly List<Vector3> _pos = new(), _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();
    private readonly List<Color> _surface = new();

    /// <summary>The materials added, each once, in the order they came.</summary>
    public readonly List<Material> Materials = new();
    public int VertexCount => _pos.Count;
    public int IndexCount => _idx.Count;

    public void Add(MeshData mesh, int sub, in Matrix4x4 m, Material material)
    {
        int before = _pos.Count;
        StaticBatcher.AppendTransformed(mesh, sub, m, _pos, _nrm, _uv, _idx);
        if (!Materials.Contains(material)) Materials.Add(material);
        var c = material.Color;
        var s = new Color(c.r, c.g, c.b, material.Roughness);
        for (int v = before; v < _pos.Count; v++) _surface.Add(s);
    }

    public MeshData Build(string name)
    {
        bool varies = false;
        for (int i = 1; i < _surface.Count && !varies; i++) varies = _surface[i] != _surface[0];
        return new MeshData(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray()) { Surface = varies ? _surface.ToArray() : null };
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _idx.Clear(); _surface.Clear();
        Materials.Clear();
    }
}
