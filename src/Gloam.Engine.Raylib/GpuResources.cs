using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>Uploads CPU meshes; positions and normals can be mirrored in Z on the way (world to GPU convention).</summary>
internal static unsafe class MeshUpload
{
    // uploads happen on the render thread only
    private static int[] s_remap = [];
    // the vertices a part uses, in the order first met: kept, so a batch merged again in play uploads without new managed memory
    private static int[] s_order = [];

    public static Mesh Upload(MeshData data, int start, int count, bool mirror)
    {
        // only the vertices this sub-mesh uses, so 16-bit indices go further; the map is one reused array, not a
        // dictionary per upload (a level's baked geometry made tens of megabytes of its buckets at every bake)
        if (s_remap.Length < data.VertexCount) s_remap = new int[data.VertexCount];
        var remap = s_remap;
        Array.Fill(remap, -1, 0, data.VertexCount);
        if (s_order.Length < data.VertexCount) s_order = new int[data.VertexCount];
        var order = s_order;
        int used = 0;
        for (int k = start; k < start + count; k++)
        {
            int v = data.Indices[k];
            if (remap[v] < 0) { remap[v] = used; order[used++] = v; }
        }
        if (used > 65535) throw new InvalidOperationException($"Mesh '{data.Name}' has more than 65535 vertices in one part.");
        var mesh = new Mesh { VertexCount = used, TriangleCount = count / 3 };
        mesh.Vertices = (float*)MemAlloc((uint)(used * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(used * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(used * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(count * sizeof(ushort)));
        float z = mirror ? -1f : 1f;
        for (int i = 0; i < used; i++)
        {
            var p = data.Positions[order[i]]; var n = data.Normals[order[i]]; var uv = data.Uvs[order[i]];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z * z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z * z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int k = 0; k < count; k++) mesh.Indices[k] = (ushort)remap[data.Indices[start + k]];
        if (data.Surface is { } surface)
        {
            // colour and roughness per vertex; the lit shader reads them when told the mesh has them
            mesh.Colors = (byte*)MemAlloc((uint)(used * 4));
            for (int i = 0; i < used; i++) PutColor(mesh.Colors, i, surface[order[i]]);
        }
        if (data.Baked is { } baked)
        {
            // the lamps' baked light rides in the tangent slot, which nothing else here uses
            mesh.Tangents = (float*)MemAlloc((uint)(used * 4 * sizeof(float)));
            for (int i = 0; i < used; i++)
            {
                var c = baked[order[i]];
                mesh.Tangents[i * 4] = c.X; mesh.Tangents[i * 4 + 1] = c.Y; mesh.Tangents[i * 4 + 2] = c.Z; mesh.Tangents[i * 4 + 3] = 1f;
            }
        }
        UploadMesh(ref mesh, false);
        // nothing reads a static mesh back: keep only the indices, which Raylib's draw looks at to pick indexed drawing
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        MemFree(mesh.Tangents); mesh.Tangents = null;
        return mesh;
    }

    /// <summary>
    /// The whole mesh in parts of whole triangles, each within 16-bit indices: a level's merged geometry can pass
    /// that once lamps are baked into it.
    /// </summary>
    public static Mesh[] UploadSplit(MeshData data, bool mirror)
    {
        int n = data.Indices.Length;
        if (data.VertexCount <= 65535) return [Upload(data, 0, n, mirror)];
        var parts = new List<Mesh>();
        var seen = new HashSet<int>();
        int start = 0;
        for (int k = 0; k + 2 < n; k += 3)
        {
            // a triangle that repeats a vertex is counted as three: the cap stays safe
            int added = 0;
            for (int j = 0; j < 3; j++) if (!seen.Contains(data.Indices[k + j])) added++;
            if (seen.Count + added > 65535)
            {
                parts.Add(Upload(data, start, k - start, mirror));
                seen.Clear();
                start = k;
            }
            for (int j = 0; j < 3; j++) seen.Add(data.Indices[k + j]);
        }
        if (start < n) parts.Add(Upload(data, start, n - start, mirror));
        return parts.ToArray();
    }

    /// <summary>Every vertex in its own order (the indices are kept as they are), in buffers meant to be rewritten.</summary>
    public static Mesh UploadDynamic(MeshData data)
    {
        if (data.VertexCount > 65535) throw new InvalidOperationException($"Mesh '{data.Name}' has more than 65535 vertices.");
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.Indices.Length / 3 };
        mesh.Vertices = (float*)MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(data.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < data.VertexCount; i++)
        {
            mesh.TexCoords[i * 2] = data.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
        }
        for (int k = 0; k < data.Indices.Length; k++) mesh.Indices[k] = (ushort)data.Indices[k];
        if (data.Surface is { } surface)
        {
            // a posed body of several materials in one draw: their colours and roughness stay as they were made
            mesh.Colors = (byte*)MemAlloc((uint)(data.VertexCount * 4));
            for (int i = 0; i < data.VertexCount; i++) PutColor(mesh.Colors, i, surface[i]);
        }
        Copy(mesh, data);
        UploadMesh(ref mesh, true);
        return mesh;
    }

    private static void PutColor(byte* colors, int i, Gloam.Engine.Color c)
    {
        colors[i * 4] = RaylibRenderer.ToByte(c.r); colors[i * 4 + 1] = RaylibRenderer.ToByte(c.g);
        colors[i * 4 + 2] = RaylibRenderer.ToByte(c.b); colors[i * 4 + 3] = RaylibRenderer.ToByte(c.a);
    }

    /// <summary>Sends the mesh's current positions and normals to its buffers.</summary>
    public static void Refresh(Mesh mesh, MeshData data)
    {
        Copy(mesh, data);
        int size = data.VertexCount * 3 * sizeof(float);
        // the buffers of a Raylib mesh: 0 positions, 1 texture coordinates, 2 normals
        UpdateMeshBuffer(mesh, 0, mesh.Vertices, size, 0);
        UpdateMeshBuffer(mesh, 2, mesh.Normals, size, 0);
    }

    private static void Copy(Mesh mesh, MeshData data)
    {
        var p = data.Positions;
        var n = data.Normals;
        for (int i = 0; i < p.Length; i++)
        {
            mesh.Vertices[i * 3] = p[i].X; mesh.Vertices[i * 3 + 1] = p[i].Y; mesh.Vertices[i * 3 + 2] = p[i].Z;
            mesh.Normals[i * 3] = n[i].X; mesh.Normals[i * 3 + 1] = n[i].Y; mesh.Normals[i * 3 + 2] = n[i].Z;
        }
    }
}

/// <summary>A mesh of camera-facing quads rewritten every frame (ropes, particles): one draw call for all of them.</summary>
internal sealed unsafe class DynamicQuads : IDisposable
{
    public const int MaxQuads = 16000;
    private Mesh _mesh;
    private int _quads;

    public DynamicQuads()
    {
        int v = MaxQuads * 4;
        _mesh = new Mesh { VertexCount = v, TriangleCount = MaxQuads * 2 };
        _mesh.Vertices = (float*)MemAlloc((uint)(v * 3 * sizeof(float)));
        _mesh.Normals = (float*)MemAlloc((uint)(v * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)MemAlloc((uint)(v * 2 * sizeof(float)));
        _mesh.Colors = (byte*)MemAlloc((uint)(v * 4));
        _mesh.Indices = (ushort*)MemAlloc((uint)(MaxQuads * 6 * sizeof(ushort)));
        for (int q = 0; q < MaxQuads; q++)
        {
            ushort b = (ushort)(q * 4);
            // a, b, c / a, c, d as the CPU builders emit them (counter-clockwise on screen after the mirror)
            _mesh.Indices[q * 6] = b; _mesh.Indices[q * 6 + 1] = (ushort)(b + 2); _mesh.Indices[q * 6 + 2] = (ushort)(b + 1);
            _mesh.Indices[q * 6 + 3] = b; _mesh.Indices[q * 6 + 4] = (ushort)(b + 3); _mesh.Indices[q * 6 + 5] = (ushort)(b + 2);
        }
        UploadMesh(ref _mesh, true);
    }

    public int Quads => _quads;
    public void Begin() => _quads = 0;

    /// <summary>Adds a quad from world-space corners (a b c d around its rim), mirrored to the GPU's convention.</summary>
    public bool Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        if (_quads >= MaxQuads) return false;
        int v = _quads * 4;
        Put(v, a, normal, 0, 0, color); Put(v + 1, b, normal, 1, 0, color); Put(v + 2, c, normal, 1, 1, color); Put(v + 3, d, normal, 0, 1, color);
        _quads++;
        return true;
    }

    /// <summary>Like <see cref="Add"/>, with the texture rectangle from <paramref name="uv0"/> at a to <paramref name="uv1"/> at c (textures arrive upside down on the GPU, so a, the bottom corner, takes the image's top).</summary>
    public bool Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, Vector2 uv0, Vector2 uv1)
    {
        if (_quads >= MaxQuads) return false;
        int v = _quads * 4;
        Put(v, a, normal, uv0.X, uv0.Y, color); Put(v + 1, b, normal, uv1.X, uv0.Y, color);
        Put(v + 2, c, normal, uv1.X, uv1.Y, color); Put(v + 3, d, normal, uv0.X, uv1.Y, color);
        _quads++;
        return true;
    }

    private void Put(int i, Vector3 p, Vector3 n, float u, float v, Color c)
    {
        _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = -p.Z;
        _mesh.Normals[i * 3] = n.X; _mesh.Normals[i * 3 + 1] = n.Y; _mesh.Normals[i * 3 + 2] = -n.Z;
        _mesh.TexCoords[i * 2] = u; _mesh.TexCoords[i * 2 + 1] = v;
        _mesh.Colors[i * 4] = RaylibRenderer.ToByte(c.r); _mesh.Colors[i * 4 + 1] = RaylibRenderer.ToByte(c.g);
        _mesh.Colors[i * 4 + 2] = RaylibRenderer.ToByte(c.b); _mesh.Colors[i * 4 + 3] = RaylibRenderer.ToByte(c.a);
    }

    /// <summary>Sends the quads added since <see cref="Begin"/>; returns the mesh to draw (empty when none).</summary>
    public Mesh Flush()
    {
        var m = _mesh;
        int v = _quads * 4;
        if (_quads > 0)
        {
            UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, v * 3 * sizeof(float), 0);
            UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, v * 2 * sizeof(float), 0);
            UpdateMeshBuffer(_mesh, 2, _mesh.Normals, v * 3 * sizeof(float), 0);
            UpdateMeshBuffer(_mesh, 3, _mesh.Colors, v * 4, 0);
        }
        m.TriangleCount = _quads * 2;
        m.VertexCount = v;
        return m;
    }

    public void Dispose() => UnloadMesh(_mesh);
}
