using System.Numerics;
using System.Runtime.InteropServices;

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

    private int _indexCount;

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
        _surfaceDropped |= _surface != null;
        _surface = null;
        Baked = null;
    }

    private bool _surfaceDropped;

    /// <summary>Colour and roughness ride per vertex, also once the vertices were dropped (the GPU's copy still has them).</summary>
    public bool HasSurface => _surface != null || _surfaceDropped;
    public int SubMeshCount => SubMeshStarts.Length;

    /// <summary>
    /// A merged mesh of one part with room to grow (a still batch, a moving group): its arrays are longer than its
    /// counts, the spare vertices copies of the first and the spare indices 0, and it is rewritten in place by
    /// <see cref="Refill"/> while the new contents fit.
    /// </summary>
    internal static MeshData WithRoom(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> indices, List<Color>? surface)
    {
        int v = Room(positions.Count), i = Room(indices.Count);
        i += (3 - i % 3) % 3;
        var m = new MeshData(name, new Vector3[v], new Vector3[v], new Vector2[v], new int[i]) { Surface = surface != null ? new Color[v] : null };
        m.Refill(positions, normals, uvs, indices, surface);
        return m;
    }

    // a quarter more, at least 64: a batch that gains a member now and then fits again without new arrays
    private static int Room(int n) => Math.Max(64, n + n / 4);

    /// <summary>
    /// Rewrites a mesh made by <see cref="WithRoom"/> in place; false, and nothing changed, when the contents do not
    /// fit its arrays, or it has another shape (parts, baked light, per-vertex surface or not).
    /// </summary>
    internal bool Refill(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> indices, List<Color>? surface)
    {
        int n = positions.Count, k = indices.Count;
        if (VerticesDropped || SubMeshStarts.Length != 1 || Baked != null || n == 0 || Positions.Length < n || Indices.Length < k
            || (_surface == null) != (surface == null) || (_surface != null && _surface.Length < n))
            return false;
        CollectionsMarshal.AsSpan(positions).CopyTo(Positions);
        CollectionsMarshal.AsSpan(normals).CopyTo(Normals);
        CollectionsMarshal.AsSpan(uvs).CopyTo(Uvs);
        CollectionsMarshal.AsSpan(indices).CopyTo(Indices);
        Positions.AsSpan(n).Fill(Positions[0]);
        Normals.AsSpan(n).Fill(Normals[0]);
        Uvs.AsSpan(n).Fill(Uvs[0]);
        Indices.AsSpan(k).Clear();
        if (surface != null)
        {
            CollectionsMarshal.AsSpan(surface).CopyTo(_surface);
            _surface.AsSpan(n).Fill(_surface![0]);
        }
        VertexCount = n;
        TriangleCount = k / 3;
        _indexCount = k;
        Bounds = Aabb.FromPoints(Positions.AsSpan(0, n));
        return true;
    }

    public (int Start, int Count) SubMesh(int i)
    {
        i = Math.Clamp(i, 0, SubMeshStarts.Length - 1);
        int start = SubMeshStarts[i];
        int end = i + 1 < SubMeshStarts.Length ? SubMeshStarts[i + 1] : _indexCount;
        return (start, end - start);
    }
}
