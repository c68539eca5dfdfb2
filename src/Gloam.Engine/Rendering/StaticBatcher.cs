using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Static geometry of one material in one cell of the level, merged into a single world-space mesh.</summary>
public sealed class StaticBatch(Material material, MeshData mesh)
{
    public Material Material { get; } = material;
    public MeshData Mesh { get; } = mesh;
    public Aabb Bounds => Mesh.Bounds;
}

/// <summary>
/// Merges static renderers by material and by grid cell. Cells keep each batch small enough that the
/// nearest lights still make sense for all of it; the vertex cap fits 16-bit indices.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = 65535;

    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, MeshLibrary meshes, float cellSize = 16f)
    {
        var groups = new Dictionary<(Material, int, int, int), List<(MeshData Mesh, int Sub, Matrix4x4 M)>>();
        var order = new List<(Material, int, int, int)>();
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
                var key = (mats[i], cx, cy, cz);
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new();
                    order.Add(key);
                }
                list.Add((mesh, Math.Min(i, mesh.SubMeshCount - 1), m));
            }
        }

        var result = new List<StaticBatch>();
        foreach (var key in order)
        {
            var items = groups[key];
            var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
            foreach (var (mesh, sub, m) in items)
            {
                if (pos.Count + mesh.VertexCount > MaxVertices && pos.Count > 0)
                {
                    result.Add(Make(key.Item1, pos, nrm, uv, idx, result.Count));
                    pos = new(); nrm = new(); uv = new(); idx = new();
                }
                AppendTransformed(mesh, sub, m, pos, nrm, uv, idx);
            }
            if (idx.Count > 0) result.Add(Make(key.Item1, pos, nrm, uv, idx, result.Count));
        }
        return result;
    }

    private static StaticBatch Make(Material mat, List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> i, int number)
        => new(mat, new MeshData($"static:{mat.Name}:{number}", p.ToArray(), n.ToArray(), uv.ToArray(), i.ToArray()));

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
