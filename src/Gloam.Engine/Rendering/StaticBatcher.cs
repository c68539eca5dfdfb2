using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Merges static renderers by material and by grid cell, then joins pieces of one surface where that puts few
/// more lights on their pixels: the lit shader pays for every light a draw carries on each of its pixels, and
/// a draw takes at most <see cref="LightPicker.MaxPerObject"/>, so a join must stay within that (no pixel loses
/// a light) and within <see cref="JoinBudget"/>. The vertex cap fits 16-bit indices.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = 65535;
    /// <summary>
    /// The largest side of a joined batch: a batch is drawn by the cells in view, so a long one costs no vertices
    /// out of sight, but its lights are picked for the box of what is in view, which grows with it.
    /// </summary>
    public const float MaxJoinedSize = 80f;

    private sealed class Piece
    {
        public SurfaceKey Key;
        public readonly List<(MeshData Mesh, int Sub, Matrix4x4 M, Material Mat)> Items = new();
        public Aabb Box;
        public float Area;
        public int Vertices;
        public UInt128 Lights;
        public bool TooManyLights;
        public int Order;
    }

    /// <param name="lights">The level's point and spot lights, for joining pieces; null keeps one per material and cell.</param>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, MeshLibrary meshes, float cellSize = 16f, List<LightData>? lights = null)
    {
        // a piece per material and cell; materials of one surface are joined below like cells, by their lights
        var cells = new Dictionary<(Material, int, int, int), Piece>();
        var pieces = new List<Piece>();
        foreach (var r in renderers)
        {
            var mesh = meshes.Find(r.mesh);
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorld;
            var box = mesh.Bounds.Transform(m);
            var c = box.Center;
            int cx = (int)MathF.Floor(c.X / cellSize), cy = (int)MathF.Floor(c.Y / cellSize), cz = (int)MathF.Floor(c.Z / cellSize);
            var mats = r.DrawMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                var key = (mats[i], cx, cy, cz);
                if (!cells.TryGetValue(key, out var piece))
                {
                    cells[key] = piece = new Piece { Key = SurfaceKey.Of(mats[i]), Box = box, Order = pieces.Count };
                    pieces.Add(piece);
                }
                int sub = Math.Min(i, mesh.SubMeshCount - 1);
                piece.Items.Add((mesh, sub, m, mats[i]));
                piece.Box = piece.Box.Union(box);
                piece.Vertices += mesh.VertexCount;
                piece.Area += Area(mesh, sub, m);
            }
        }
        if (lights != null) Join(pieces, lights);

        var result = new List<StaticBatch>();
        var merged = new MergedMesh();
        foreach (var piece in pieces)
        {
            foreach (var (mesh, sub, m, mat) in piece.Items)
            {
                if (merged.VertexCount + mesh.VertexCount > MaxVertices && merged.VertexCount > 0) result.Add(Make(merged, result.Count));
                merged.Add(mesh, sub, m, mat);
            }
            if (merged.IndexCount > 0) result.Add(Make(merged, result.Count));
        }
        return result;
    }

    /// <summary>
    /// What a join may add to the lit shader's work: the surface area (m²) that gains a light, times the lights
    /// it gains. Small things (a lamp's bulb, a note) may gain several lights, a room's floor one. An upper bound:
    /// a draw takes the lights of its cells in view, so the pieces pay for each other's lights only when both are seen.
    /// </summary>
    public const float JoinBudget = 64f;

    /// <summary>What joining two merged parts costs the lit shader (see <see cref="JoinBudget"/>); infinite when a light would be lost.</summary>
    internal static float JoinCost(Aabb a, float areaA, UInt128 lightsA, Aabb b, float areaB, UInt128 lightsB, List<LightData> lights, out Aabb box, out UInt128 both)
    {
        box = a.Union(b);
        both = 0;
        var size = box.Max - box.Min;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > MaxJoinedSize) return float.PositiveInfinity;
        both = LightPicker.Reaching(box, lights, out bool beyond);
        int n = (int)UInt128.PopCount(both);
        // past what one draw carries, some pixel would lose a light it had
        if (beyond || n > LightPicker.MaxPerObject) return float.PositiveInfinity;
        return areaA * (n - (int)UInt128.PopCount(lightsA)) + areaB * (n - (int)UInt128.PopCount(lightsB));
    }

    /// <summary>Joins pairs of pieces of one surface, the cheapest first, while a join costs no more than <see cref="JoinBudget"/>.</summary>
    private static void Join(List<Piece> pieces, List<LightData> lights)
    {
        foreach (var p in pieces) p.Lights = LightPicker.Reaching(p.Box, lights, out p.TooManyLights);
        while (true)
        {
            Piece? bestA = null, bestB = null;
            float bestCost = float.MaxValue;
            UInt128 bestLights = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                var a = pieces[i];
                if (a.TooManyLights || UInt128.PopCount(a.Lights) > LightPicker.MaxPerObject) continue;
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var b = pieces[j];
                    if (b.TooManyLights || a.Key != b.Key || a.Vertices + b.Vertices > MaxVertices) continue;
                    float cost = JoinCost(a.Box, a.Area, a.Lights, b.Box, b.Area, b.Lights, lights, out var box, out var both);
                    if (cost > JoinBudget) continue;
                    // cheapest first; between equals, the tighter box
                    var size = box.Max - box.Min;
                    cost += 1e-4f * (size.X + size.Y + size.Z);
                    if (cost >= bestCost) continue;
                    bestA = a; bestB = b; bestCost = cost; bestLights = both;
                }
            }
            if (bestA == null || bestB == null) return;
            bestA.Items.AddRange(bestB.Items);
            bestA.Box = bestA.Box.Union(bestB.Box);
            bestA.Vertices += bestB.Vertices;
            bestA.Area += bestB.Area;
            bestA.Lights = bestLights;
            pieces.Remove(bestB);
        }
    }

    /// <summary>The surface area of a submesh moved by <paramref name="m"/>.</summary>
    internal static float Area(MeshData mesh, int sub, in Matrix4x4 m)
    {
        var (start, count) = mesh.SubMesh(sub);
        float sum = 0;
        for (int k = start; k + 2 < start + count; k += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[k]], m);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[k + 1]], m);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[k + 2]], m);
            sum += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return sum;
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
        bool varies = Varies();
        return new MeshData(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray()) { Surface = varies ? _surface.ToArray() : null };
    }

    /// <summary>
    /// Into <paramref name="kept"/> when it has room, else into a new mesh with room to spare that takes its place
    /// (named a + b + c + d, made only then): a batch merged again in play makes no new arrays once it has held its largest.
    /// </summary>
    public MeshData Into(ref MeshData? kept, string a, string b, string c = "", string d = "")
    {
        var surface = Varies() ? _surface : null;
        if (kept == null || !kept.Refill(_pos, _nrm, _uv, _idx, surface)) kept = MeshData.WithRoom(string.Concat(a, b, c, d), _pos, _nrm, _uv, _idx, surface);
        return kept;
    }

    private bool Varies()
    {
        for (int i = 1; i < _surface.Count; i++) if (_surface[i] != _surface[0]) return true;
        return false;
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _idx.Clear(); _surface.Clear();
        Materials.Clear();
    }
}
