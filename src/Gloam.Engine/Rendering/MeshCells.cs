using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A merged mesh's triangles grouped by spatial cell: the triangles are put in cell order (cells in Morton
/// order, so neighbouring cells sit side by side in the index list) and each cell keeps its index range and
/// the box of its triangles. A frame then draws only the cells it can see, as a few ranges of one buffer,
/// instead of a whole batch that may reach from one end of a level to the other.
/// </summary>
public sealed class MeshCells
{
    /// <summary>The side of a cell: a room or a stretch of tunnel.</summary>
    public const float DefaultSize = 2.5f;

    private readonly int[] _starts;
    private readonly int[] _counts;
    private readonly Aabb[] _bounds;

    private MeshCells(int[] starts, int[] counts, Aabb[] bounds)
    {
        _starts = starts;
        _counts = counts;
        _bounds = bounds;
    }

    public int Count => _starts.Length;
    /// <summary>First index of each cell's triangles in the mesh's index list.</summary>
    public ReadOnlySpan<int> Starts => _starts;
    /// <summary>How many indices each cell has (three per triangle).</summary>
    public ReadOnlySpan<int> Counts => _counts;
    /// <summary>The box around each cell's triangles (a triangle belongs to the cell of its centre and may reach past it).</summary>
    public ReadOnlySpan<Aabb> Bounds => _bounds;

    /// <summary>
    /// Puts the triangles of <paramref name="mesh"/> (one sub-mesh) in cell order, in place, and returns the cells.
    /// Within a cell the triangles keep the order they came in, which keeps each piece's vertices together.
    /// </summary>
    public static MeshCells Sort(MeshData mesh, float size = DefaultSize)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        int tris = idx.Length / 3;
        if (tris == 0) return new MeshCells([], [], []);
        var min = mesh.Bounds.Min;
        var keys = new long[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (pos[idx[t * 3]] + pos[idx[t * 3 + 1]] + pos[idx[t * 3 + 2]]) / 3f;
            var g = (c - min) / size;
            long morton = Morton(Cell(g.X), Cell(g.Y), Cell(g.Z));
            keys[t] = morton << 32 | (uint)t;
        }
        Array.Sort(keys);
        var sorted = new int[idx.Length];
        var starts = new List<int>();
        var bounds = new List<Aabb>();
        long cell = -1;
        for (int k = 0; k < tris; k++)
        {
            int t = (int)(keys[k] & 0xffffffff);
            long key = keys[k] >> 32;
            var a = pos[idx[t * 3]]; var b = pos[idx[t * 3 + 1]]; var c = pos[idx[t * 3 + 2]];
            var box = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (key != cell)
            {
                cell = key;
                starts.Add(k * 3);
                bounds.Add(box);
            }
            else bounds[^1] = bounds[^1].Union(box);
            sorted[k * 3] = idx[t * 3]; sorted[k * 3 + 1] = idx[t * 3 + 1]; sorted[k * 3 + 2] = idx[t * 3 + 2];
        }
        sorted.CopyTo(idx, 0);
        var counts = new int[starts.Count];
        for (int i = 0; i < starts.Count; i++) counts[i] = (i + 1 < starts.Count ? starts[i + 1] : idx.Length) - starts[i];
        return new MeshCells([.. starts], counts, [.. bounds]);
    }

    private static int Cell(float g) => Math.Clamp((int)MathF.Floor(g), 0, 1023);

    // 10 bits a side, interleaved
    private static long Morton(int x, int y, int z) => Spread(x) | Spread(y) << 1 | Spread(z) << 2;

    private static long Spread(int v)
    {
        long x = v & 0x3ff;
        x = (x | x << 16) & 0x30000ff;
        x = (x | x << 8) & 0x300f00f;
        x = (x | x << 4) & 0x30c30c3;
        x = (x | x << 2) & 0x9249249;
        return x;
    }

    /// <summary>
    /// The index ranges of the cells <paramref name="keep"/> takes, neighbours joined into one range, written to
    /// <paramref name="starts"/> and <paramref name="counts"/> (each at least <see cref="Count"/> long); returns how
    /// many ranges, with the triangles they hold and the box around the cells taken.
    /// </summary>
    public int Select<T>(in T keep, Span<int> starts, Span<int> counts, out int triangles, out Aabb box) where T : struct, IFilter
    {
        int n = 0;
        triangles = 0;
        box = default;
        int end = -1;
        for (int i = 0; i < _starts.Length; i++)
        {
            if (!keep.Keep(_bounds[i])) continue;
            box = triangles == 0 ? _bounds[i] : box.Union(_bounds[i]);
            triangles += _counts[i] / 3;
            if (_starts[i] == end) counts[n - 1] += _counts[i];
            else
            {
                starts[n] = _starts[i];
                counts[n] = _counts[i];
                n++;
            }
            end = _starts[i] + _counts[i];
        }
        return n;
    }

    /// <summary>Which cells a pass draws.</summary>
    public interface IFilter
    {
        bool Keep(in Aabb cell);
    }

    /// <summary>The cells a camera sees: those whose box touches its view volume.</summary>
    public readonly struct InView(in Frustum frustum) : IFilter
    {
        private readonly Frustum _frustum = frustum;
        public bool Keep(in Aabb cell) => _frustum.Intersects(cell);
    }

    /// <summary>The cells a light reaches (its range, and its cone for a spot).</summary>
    public readonly struct InReach(in LightData light) : IFilter
    {
        private readonly LightData _light = light;
        public bool Keep(in Aabb cell) => LightPicker.Reaches(_light, cell);
    }
}
