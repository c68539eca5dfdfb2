using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No path: the start is not on the walkable area (or there is no navigation).</summary>
    Invalid,
}

/// <summary>A path as a list of corners, start first. Reused between queries so queries allocate nothing.</summary>
public sealed class NavPath
{
    internal Vector3[] CornerBuffer = new Vector3[64];

    public int CornerCount { get; internal set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public ReadOnlySpan<Vector3> Corners => CornerBuffer.AsSpan(0, CornerCount);

    internal void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount == CornerBuffer.Length) Array.Resize(ref CornerBuffer, CornerBuffer.Length * 2);
        CornerBuffer[CornerCount++] = p;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < CornerCount; i++) l += Vector3.Distance(CornerBuffer[i - 1], CornerBuffer[i]);
            return l;
        }
    }

    public void CopyFrom(NavPath other)
    {
        CornerCount = 0;
        for (int i = 0; i < other.CornerCount; i++) Add(other.CornerBuffer[i]);
        Status = other.Status;
    }
}

/// <summary>
/// The walkable area as a layered height field: each grid column holds the floors an agent can stand on
/// (so several storeys work), cells link to neighbours within climb height, and the area is eroded by
/// the agent radius so any point of a walkable cell keeps the agent clear of walls.
/// </summary>
internal sealed class NavGrid
{
    // directions: 4 straight then 4 diagonal; diagonal d joins straight Dx[d] and Dz[d] moves
    internal static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];
    private static readonly int[] DiagA = [0, 2, 2, 0]; // x part of diagonals 4..7
    private static readonly int[] DiagB = [1, 1, 3, 3]; // z part

    public readonly float CellSize;
    public readonly float OriginX, OriginZ;
    public readonly int W, D;
    public readonly NavBuildSettings Settings;

    public readonly int[] ColStart;  // W*D+1, cells of a column are ColStart[c]..ColStart[c+1]-1
    public readonly float[] Y;       // surface height per cell
    public readonly int[] CellCol;
    private readonly int[] _cx, _cz; // column coordinates per cell, kept apart to spare divisions in the search
    public readonly int[] Links;     // cell*8+dir, -1 none; only between walkable cells
    public int[] RawLinks = [];      // cell*4+dir, straight neighbours on the same floor before erosion
    public readonly float[] Clearance; // distance from cell centre to the nearest edge of the floor
    public readonly bool[] Walkable;
    public readonly byte[] Blocked;  // count of carving obstacles over the cell
    public readonly int[] Region;    // connected area id over passable cells, -1 none
    public int CellCount => Y.Length;
    public int WalkableCount { get; private set; }

    // search scratch, preallocated so queries allocate nothing
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly int[] _closed;
    private readonly int[] _heapPos;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private readonly int[] _cellPath;
    private readonly int[] _queue;
    private int _search;

    private NavGrid(NavBuildSettings s, float ox, float oz, int w, int d, int[] colStart, float[] y, int[] cellCol)
    {
        Settings = s; CellSize = s.CellSize; OriginX = ox; OriginZ = oz; W = w; D = d;
        ColStart = colStart; Y = y; CellCol = cellCol;
        int n = y.Length;
        _cx = new int[n]; _cz = new int[n];
        for (int i = 0; i < n; i++) { _cx[i] = cellCol[i] % w; _cz[i] = cellCol[i] / w; }
        Links = new int[n * 8];
        Clearance = new float[n];
        Walkable = new bool[n];
        Blocked = new byte[n];
        Region = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new int[n + 1];
        _heapKey = new float[n + 1];
        _cellPath = new int[n];
        _queue = new int[n];
    }

    // ---------------- build ----------------

    private struct Span
    {
        public int Col;
        public float Min, Max;
        public bool WalkTop;
    }

    public static NavGrid Build(NavBuildInput input)
    {
        var s = input.Settings;
        if (!(s.CellSize > 0.01f)) throw new ArgumentException("Navigation cell size must be above 0.01.");
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var b in input.Boxes)
        {
            var e = BoxHorizontalExtent(b);
            minX = MathF.Min(minX, b.Center.X - e.X); maxX = MathF.Max(maxX, b.Center.X + e.X);
            minZ = MathF.Min(minZ, b.Center.Z - e.Y); maxZ = MathF.Max(maxZ, b.Center.Z + e.Y);
        }
        foreach (var t in input.Triangles)
        {
            minX = MathF.Min(minX, MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)));
            maxX = MathF.Max(maxX, MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)));
            minZ = MathF.Min(minZ, MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)));
            maxZ = MathF.Max(maxZ, MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)));
        }
        float cs = s.CellSize;
        if (minX > maxX) { minX = minZ = 0; maxX = maxZ = cs; }
        float ox = minX - cs, oz = minZ - cs;
        int w = (int)MathF.Ceiling((maxX - ox) / cs) + 1;
        int d = (int)MathF.Ceiling((maxZ - oz) / cs) + 1;
        if ((long)w * d > 16_000_000) throw new ArgumentException($"Navigation grid of {w} x {d} cells is too large; use a bigger cell size.");

        var spans = new List<Span>(Math.Max(1024, input.Boxes.Count * 64));
        float cosSlope = MathF.Cos(s.MaxSlope * GMath.Deg2Rad) - 1e-4f;
        foreach (var b in input.Boxes)
        {
            bool walk = b.Walkable && (input.WalkableLayerMask & (1 << (b.Layer & 31))) != 0;
            RasterBox(b, walk, cosSlope, ox, oz, cs, w, d, spans);
        }
        foreach (var t in input.Triangles) RasterTriangle(t, cosSlope, ox, oz, cs, w, d, spans);

        // bucket spans by column (counting sort), then merge each column's overlapping solids
        int cols = w * d;
        var count = new int[cols + 1];
        foreach (var sp in spans) count[sp.Col + 1]++;
        for (int i = 0; i < cols; i++) count[i + 1] += count[i];
        var sorted = new Span[spans.Count];
        var fill = (int[])count.Clone();
        foreach (var sp in spans) sorted[fill[sp.Col]++] = sp;

        var colStart = new int[cols + 1];
        var ys = new List<float>(cols);
        var cellCol = new List<int>(cols);
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = ys.Count;
            int a = count[c], e = count[c + 1];
            if (a == e) continue;
            // insertion sort by bottom: columns hold few spans
            for (int i = a + 1; i < e; i++)
            {
                var key = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].Min > key.Min) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = key;
            }
            // merge in place, then emit the floors with enough headroom
            int m = a;
            for (int i = a + 1; i < e; i++)
            {
                ref var cur = ref sorted[m];
                var nx = sorted[i];
                if (nx.Min <= cur.Max + 0.01f)
                {
                    if (nx.Max > cur.Max + 1e-4f) { cur.Max = nx.Max; cur.WalkTop = nx.WalkTop; }
                    else if (nx.Max > cur.Max - 1e-4f) cur.WalkTop |= nx.WalkTop;
                }
                else sorted[++m] = nx;
            }
            for (int i = a; i <= m; i++)
            {
                if (!sorted[i].WalkTop) continue;
                float ceiling = i < m ? sorted[i + 1].Min : float.PositiveInfinity;
                if (ceiling - sorted[i].Max < s.AgentHeight) continue;
                ys.Add(sorted[i].Max);
                cellCol.Add(c);
            }
        }
        colStart[cols] = ys.Count;

        var grid = new NavGrid(s, ox, oz, w, d, colStart, ys.ToArray(), cellCol.ToArray());
        grid.LinkAndErode();
        return grid;
    }

    private static Vector2 BoxHorizontalExtent(in NavBox b)
    {
        var m = Matrix4x4.CreateFromQuaternion(b.Rotation);
        var h = b.HalfExtents;
        float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
        float ez = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
        return new Vector2(ex, ez);
    }

    private static void RasterBox(in NavBox b, bool walk, float cosSlope, float ox, float oz, float cs, int w, int d, List<Span> spans)
    {
        var e = BoxHorizontalExtent(b);
        var inv = Quaternion.Inverse(Quaternion.Normalize(b.Rotation));
        var up = Vector3.Transform(Vector3.UnitY, inv); // vertical ray direction in box space
        var h = b.HalfExtents;
        int x0 = Math.Max(0, (int)MathF.Floor((b.Center.X - e.X - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((b.Center.X + e.X - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((b.Center.Z - e.Y - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((b.Center.Z + e.Y - oz) / cs));
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            // vertical line through the column centre, in box space, starting at the box centre's height
            var o = Vector3.Transform(new Vector3(ox + (x + 0.5f) * cs - b.Center.X, 0, oz + (z + 0.5f) * cs - b.Center.Z), inv);
            float tn = float.NegativeInfinity, tf = float.PositiveInfinity;
            int exitAxis = 1;
            bool miss = false;
            for (int ax = 0; ax < 3; ax++)
            {
                float oi = ax == 0 ? o.X : ax == 1 ? o.Y : o.Z;
                float di = ax == 0 ? up.X : ax == 1 ? up.Y : up.Z;
                float hi = ax == 0 ? h.X : ax == 1 ? h.Y : h.Z;
                if (MathF.Abs(di) < 1e-6f)
                {
                    if (MathF.Abs(oi) > hi) { miss = true; break; }
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tn) tn = t1;
                if (t2 < tf) { tf = t2; exitAxis = ax; }
            }
            if (miss || tn > tf) continue;
            float cosTop = MathF.Abs(exitAxis == 0 ? up.X : exitAxis == 1 ? up.Y : up.Z);
            spans.Add(new Span
            {
                Col = z * w + x,
                Min = b.Center.Y + tn,
                Max = b.Center.Y + tf,
                WalkTop = walk && cosTop >= cosSlope,
            });
        }
    }

    private static void RasterTriangle(in NavTriangle t, float cosSlope, float ox, float oz, float cs, int w, int d, List<Span> spans)
    {
        var n = Vector3.Cross(t.B - t.A, t.C - t.A);
        float len = n.Length();
        if (len < 1e-8f || MathF.Abs(n.Y) < 1e-6f) return; // degenerate or vertical: walls come from boxes
        bool walk = t.Walkable && MathF.Abs(n.Y) / len >= cosSlope;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)) - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)) - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)) - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)) - oz) / cs));
        float area = Edge(t.A.X, t.A.Z, t.B.X, t.B.Z, t.C.X, t.C.Z);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            float px = ox + (x + 0.5f) * cs, pz = oz + (z + 0.5f) * cs;
            float w0 = Edge(t.B.X, t.B.Z, t.C.X, t.C.Z, px, pz) / area;
            float w1 = Edge(t.C.X, t.C.Z, t.A.X, t.A.Z, px, pz) / area;
            float w2 = 1f - w0 - w1;
            if (w0 < -1e-5f || w1 < -1e-5f || w2 < -1e-5f) continue;
            float y = w0 * t.A.Y + w1 * t.B.Y + w2 * t.C.Y;
            spans.Add(new Span { Col = z * w + x, Min = y - 0.05f, Max = y, WalkTop = walk });
        }
    }

    private static float Edge(float ax, float az, float bx, float bz, float px, float pz)
        => (bx - ax) * (pz - az) - (bz - az) * (px - ax);

    private void LinkAndErode()
    {
        int n = CellCount;
        float climb = Settings.MaxClimb;
        var raw = new int[n * 8];
        Array.Fill(raw, -1);
        for (int c = 0; c < n; c++)
        {
            int col = CellCol[c];
            int cx = col % W, cz = col / W;
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = cx + Dx[dir], nz = cz + Dz[dir];
                if ((uint)nx >= (uint)W || (uint)nz >= (uint)D) continue;
                int ncol = nz * W + nx;
                int best = -1; float bestDy = climb + 1e-4f;
                for (int k = ColStart[ncol]; k < ColStart[ncol + 1]; k++)
                {
                    float dy = MathF.Abs(Y[k] - Y[c]);
                    if (dy <= bestDy) { bestDy = dy; best = k; }
                }
                raw[c * 8 + dir] = best;
            }
        }
        // a link must be mutual: a step up from one side is the same step down from the other
        for (int c = 0; c < n; c++)
            for (int dir = 0; dir < 4; dir++)
            {
                int o = raw[c * 8 + dir];
                if (o >= 0 && raw[o * 8 + ((dir + 2) & 3)] != c) raw[c * 8 + dir] = -1;
            }
        LinkDiagonals(raw, null);
        RawLinks = new int[n * 4];
        _rawDiag = new int[n * 4];
        for (int c = 0; c < n; c++)
            for (int dir = 0; dir < 4; dir++)
            {
                RawLinks[c * 4 + dir] = raw[c * 8 + dir];
                _rawDiag[c * 4 + dir] = raw[c * 8 + 4 + dir];
            }

        // distance from each cell centre to the floor's edge: every cell keeps the nearest edge piece seen
        // (a cell side facing a wall or drop, or a lone corner), passed on to neighbours in two sweeps
        var dist = Clearance;
        _fax = new float[n]; _faz = new float[n]; _fbx = new float[n]; _fbz = new float[n];
        for (int c = 0; c < n; c++)
        {
            dist[c] = float.PositiveInfinity;
            for (int k = 0; k < 8; k++)
            {
                if (raw[c * 8 + k] >= 0) continue;
                // a missing diagonal only matters when both sides are open (a wall corner touching this cell)
                if (k >= 4 && (raw[c * 8 + DiagA[k - 4]] < 0 || raw[c * 8 + DiagB[k - 4]] < 0)) continue;
                Feature(c, k, out float ax, out float az, out float bx, out float bz);
                var ctr = CellCenter(c);
                float d = SegmentDistance(ctr.X, ctr.Z, ax, az, bx, bz);
                if (d < dist[c]) { dist[c] = d; _fax[c] = ax; _faz[c] = az; _fbx[c] = bx; _fbz[c] = bz; }
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int c = pass == 0 ? i : n - 1 - i;
                var ctr = CellCenter(c);
                for (int k = 0; k < 8; k++)
                {
                    int o = raw[c * 8 + k];
                    if (o < 0 || float.IsPositiveInfinity(dist[o])) continue;
                    float d = SegmentDistance(ctr.X, ctr.Z, _fax[o], _faz[o], _fbx[o], _fbz[o]);
                    if (d < dist[c]) { dist[c] = d; _fax[c] = _fax[o]; _faz[c] = _faz[o]; _fbx[c] = _fbx[o]; _fbz[c] = _fbz[o]; }
                }
            }
        }
        int walkable = 0;
        float r = Settings.AgentRadius - 1e-4f;
        for (int c = 0; c < n; c++)
        {
            Walkable[c] = dist[c] >= r;
            if (Walkable[c]) walkable++;
        }
        WalkableCount = walkable;
        for (int c = 0; c < n; c++)
            for (int dir = 0; dir < 4; dir++)
            {
                int o = raw[c * 8 + dir];
                Links[c * 8 + dir] = Walkable[c] && o >= 0 && Walkable[o] ? o : -1;
            }
        LinkDiagonals(Links, Walkable);
        RebuildRegions();
    }

    private float[] _fax = [], _faz = [], _fbx = [], _fbz = [];
    private int[] _rawDiag = [];

    /// <summary>The edge piece of cell c toward direction k: a side for straight directions, a corner point for diagonals.</summary>
    private void Feature(int c, int k, out float ax, out float az, out float bx, out float bz)
    {
        float h = CellSize * 0.5f;
        var ctr = CellCenter(c);
        float x = ctr.X, z = ctr.Z;
        switch (k)
        {
            case 0: ax = bx = x + h; az = z - h; bz = z + h; break;
            case 1: az = bz = z + h; ax = x - h; bx = x + h; break;
            case 2: ax = bx = x - h; az = z - h; bz = z + h; break;
            case 3: az = bz = z - h; ax = x - h; bx = x + h; break;
            default:
                ax = bx = x + Dx[k] * h;
                az = bz = z + Dz[k] * h;
                break;
        }
    }

    private static float SegmentDistance(float px, float pz, float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        float l2 = dx * dx + dz * dz;
        float t = l2 > 0 ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / l2, 0f, 1f) : 0f;
        float ex = ax + dx * t - px, ez = az + dz * t - pz;
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    private void LinkDiagonals(int[] links, bool[]? walk)
    {
        for (int c = 0; c < CellCount; c++)
            for (int k = 0; k < 4; k++)
            {
                int a = links[c * 8 + DiagA[k]], b = links[c * 8 + DiagB[k]];
                int res = -1;
                if (a >= 0 && b >= 0)
                {
                    int viaA = links[a * 8 + DiagB[k]], viaB = links[b * 8 + DiagA[k]];
                    if (viaA >= 0 && viaA == viaB && (walk == null || walk[viaA])) res = viaA;
                }
                links[c * 8 + 4 + k] = res;
            }
    }

    /// <summary>Labels connected areas of passable cells; cheap enough to run whenever a door changes.</summary>
    public void RebuildRegions()
    {
        var region = Region;
        Array.Fill(region, -1);
        int next = 0;
        var q = _queue;
        for (int s = 0; s < CellCount; s++)
        {
            if (region[s] >= 0 || !Passable(s)) continue;
            int head = 0, tail = 0;
            q[tail++] = s;
            region[s] = next;
            while (head < tail)
            {
                int c = q[head++];
                for (int dir = 0; dir < 4; dir++)
                {
                    int o = Links[c * 8 + dir];
                    if (o < 0 || region[o] >= 0 || Blocked[o] != 0) continue;
                    region[o] = next;
                    q[tail++] = o;
                }
            }
            next++;
        }
        RegionCount = next;
        BuildBlocks();
    }

    // ---------------- coarse layer ----------------
    // The search first crosses a graph of small blocks (4 x 4 cells, split where walls divide them), then
    // searches cells only inside the blocks that route found. Blocks come from the cell links, so every
    // doorway the cells allow is kept.

    private const int Block = 4;
    private int[] _comp = [];
    private int _compCount;
    private float[] _compX = [], _compZ = [], _compY = [];
    private int[] _compStart = [], _compAdj = [];
    private float[] _compCost = [];
    private float[] _cg = [];
    private int[] _cparent = [], _cstamp = [], _cclosed = [], _cheapPos = [], _cheap = [], _corridor = [];
    private float[] _cheapKey = [];
    private int _csearch;
    private bool _corridorOn;

    private void BuildBlocks()
    {
        int n = CellCount;
        if (_comp.Length != n) _comp = new int[n];
        Array.Fill(_comp, -1);
        var q = _queue;
        var cx = new List<float>(); var cz = new List<float>(); var cy = new List<float>();
        for (int s = 0; s < n; s++)
        {
            if (_comp[s] >= 0 || !Passable(s)) continue;
            int bx = _cx[s] / Block, bz = _cz[s] / Block, id = cx.Count;
            int head = 0, tail = 0;
            q[tail++] = s; _comp[s] = id;
            float sx = 0, sz = 0, sy = 0;
            while (head < tail)
            {
                int c = q[head++];
                var p = CellCenter(c);
                sx += p.X; sz += p.Z; sy += p.Y;
                for (int dir = 0; dir < 4; dir++)
                {
                    int o = Links[c * 8 + dir];
                    if (o < 0 || _comp[o] >= 0 || Blocked[o] != 0 || _cx[o] / Block != bx || _cz[o] / Block != bz) continue;
                    _comp[o] = id;
                    q[tail++] = o;
                }
            }
            cx.Add(sx / tail); cz.Add(sz / tail); cy.Add(sy / tail);
        }
        int m = cx.Count;
        _compCount = m;
        _compX = cx.ToArray(); _compZ = cz.ToArray(); _compY = cy.ToArray();
        var pairs = new List<long>();
        for (int c = 0; c < n; c++)
        {
            int a = _comp[c];
            if (a < 0) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int o = Links[c * 8 + dir];
                if (o < 0) continue;
                int b = _comp[o];
                if (b >= 0 && b != a) pairs.Add(((long)a << 32) | (uint)b);
            }
        }
        pairs.Sort();
        var start = new int[m + 1];
        var adj = new List<int>(pairs.Count);
        var cost = new List<float>(pairs.Count);
        long last = -1;
        foreach (var pr in pairs)
        {
            if (pr == last) continue;
            last = pr;
            int a = (int)(pr >> 32), b = (int)(pr & 0xffffffff);
            start[a + 1]++;
            adj.Add(b);
            float dx = _compX[a] - _compX[b], dz = _compZ[a] - _compZ[b], dy = _compY[a] - _compY[b];
            cost.Add(MathF.Sqrt(dx * dx + dz * dz + dy * dy));
        }
        for (int i = 0; i < m; i++) start[i + 1] += start[i];
        _compStart = start; _compAdj = adj.ToArray(); _compCost = cost.ToArray();
        if (_cg.Length < m)
        {
            _cg = new float[m]; _cparent = new int[m]; _cstamp = new int[m]; _cclosed = new int[m];
            _cheapPos = new int[m]; _cheap = new int[m + 1]; _cheapKey = new float[m + 1]; _corridor = new int[m];
            _csearch = 0;
        }
    }

    /// <summary>Marks the blocks of a route from s to g as the corridor for the cell search; false when there is none.</summary>
    private bool CoarseRoute(int s, int g)
    {
        int a = _comp[s], b = _comp[g];
        if (a < 0 || b < 0) return false;
        if (++_csearch == int.MaxValue) { Array.Clear(_cstamp); Array.Clear(_cclosed); Array.Clear(_corridor); _csearch = 1; }
        int stamp = _csearch;
        int count = 0;
        _cg[a] = 0; _cparent[a] = -1; _cstamp[a] = stamp;
        CPush(a, CH(a, b), ref count);
        bool found = false;
        while (count > 0)
        {
            int c = CPop(ref count);
            if (c == b) { found = true; break; }
            _cclosed[c] = stamp;
            for (int k = _compStart[c]; k < _compStart[c + 1]; k++)
            {
                int o = _compAdj[k];
                if (_cclosed[o] == stamp) continue;
                float ng = _cg[c] + _compCost[k];
                if (_cstamp[o] == stamp && ng >= _cg[o]) continue;
                _cg[o] = ng; _cparent[o] = c;
                float f = ng + CH(o, b) * 1.2f;
                if (_cstamp[o] == stamp && _cheapPos[o] > 0) { _cheapKey[_cheapPos[o]] = f; CSift(_cheapPos[o]); }
                else { _cstamp[o] = stamp; CPush(o, f, ref count); }
            }
        }
        for (int i = 1; i <= count; i++) _cheapPos[_cheap[i]] = 0;
        if (!found) return false;
        for (int c = b; c >= 0; c = _cparent[c]) _corridor[c] = stamp;
        return true;
    }

    private float CH(int a, int b)
    {
        float dx = _compX[a] - _compX[b], dz = _compZ[a] - _compZ[b];
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void CPush(int c, float key, ref int count)
    {
        int i = ++count;
        _cheap[i] = c; _cheapKey[i] = key; _cheapPos[c] = i;
        CSift(i);
    }

    private void CSift(int i)
    {
        int c = _cheap[i]; float key = _cheapKey[i];
        while (i > 1)
        {
            int p = i >> 1;
            if (_cheapKey[p] <= key) break;
            _cheap[i] = _cheap[p]; _cheapKey[i] = _cheapKey[p]; _cheapPos[_cheap[i]] = i;
            i = p;
        }
        _cheap[i] = c; _cheapKey[i] = key; _cheapPos[c] = i;
    }

    private int CPop(ref int count)
    {
        int top = _cheap[1];
        _cheapPos[top] = 0;
        int last = _cheap[count]; float lk = _cheapKey[count];
        count--;
        if (count == 0) return top;
        int i = 1;
        while (true)
        {
            int l = i * 2;
            if (l > count) break;
            int r = l + 1;
            int m = r <= count && _cheapKey[r] < _cheapKey[l] ? r : l;
            if (_cheapKey[m] >= lk) break;
            _cheap[i] = _cheap[m]; _cheapKey[i] = _cheapKey[m]; _cheapPos[_cheap[i]] = i;
            i = m;
        }
        _cheap[i] = last; _cheapKey[i] = lk; _cheapPos[last] = i;
        return top;
    }

    public int RegionCount { get; private set; }

    // ---------------- queries ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Passable(int c) => Walkable[c] && Blocked[c] == 0;

    public Vector3 CellCenter(int c)
    {
        int col = CellCol[c];
        return new Vector3(OriginX + (col % W + 0.5f) * CellSize, Y[c], OriginZ + (col / W + 0.5f) * CellSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ColumnOf(float x, float z)
    {
        int cx = (int)MathF.Floor((x - OriginX) / CellSize);
        int cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        if ((uint)cx >= (uint)W || (uint)cz >= (uint)D) return -1;
        return cz * W + cx;
    }

    /// <summary>The floor cell of a column an object at height y stands on (the highest floor not far above it).</summary>
    public int CellInColumn(int col, float y, float maxDrop, bool passableOnly)
    {
        if (col < 0) return -1;
        int best = -1; float bestScore = float.MaxValue;
        for (int k = ColStart[col]; k < ColStart[col + 1]; k++)
        {
            if (passableOnly ? !Passable(k) : !Walkable[k]) continue;
            float dy = y - Y[k];
            // a floor slightly above the feet (a step) beats one far below
            float score = dy >= -Settings.MaxClimb ? MathF.Abs(dy) : MathF.Abs(dy) * 4f;
            if (MathF.Abs(dy) <= maxDrop && score < bestScore) { bestScore = score; best = k; }
        }
        return best;
    }

    /// <summary>Nearest cell to a point within a horizontal and a vertical range, or -1.</summary>
    public int Locate(Vector3 p, float maxHorizontal, float maxVertical, bool passableOnly = true)
    {
        int col = ColumnOf(p.X, p.Z);
        int c = col >= 0 ? CellInColumn(col, p.Y, maxVertical, passableOnly) : -1;
        if (c >= 0) return c;
        int cx = (int)MathF.Floor((p.X - OriginX) / CellSize);
        int cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxHorizontal / CellSize);
        int best = -1; float bestD = maxHorizontal * maxHorizontal + 1e-6f;
        for (int r = 1; r <= rings; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                int x = cx + dx, z = cz + dz;
                if ((uint)x >= (uint)W || (uint)z >= (uint)D) continue;
                int cc = z * W + x;
                for (int k = ColStart[cc]; k < ColStart[cc + 1]; k++)
                {
                    if (passableOnly ? !Passable(k) : !Walkable[k]) continue;
                    float dy = p.Y - Y[k];
                    if (MathF.Abs(dy) > maxVertical) continue;
                    var q = CellCenter(k);
                    float ddx = q.X - p.X, ddz = q.Z - p.Z;
                    float d2 = ddx * ddx + ddz * ddz;
                    if (d2 < bestD) { bestD = d2; best = k; }
                }
            }
            // a ring further out can still hold a nearer cell only by a little; one extra ring settles it
            if (best >= 0 && r * CellSize > MathF.Sqrt(bestD) + CellSize) break;
        }
        return best;
    }

    /// <summary>
    /// Distance from p (inside or next to the given cell) to the floor's edge: the nearest of the edge pieces
    /// known to the cell and its eight neighbours, and of the cell's own sides that face nothing.
    /// </summary>
    public float ClearanceAt(int cell, Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int k = 0; k < 8; k++)
        {
            int o = k < 4 ? RawLinks[cell * 4 + k] : _rawDiag[cell * 4 + k - 4];
            if (o < 0)
            {
                if (k >= 4 && (RawLinks[cell * 4 + DiagA[k - 4]] < 0 || RawLinks[cell * 4 + DiagB[k - 4]] < 0)) continue;
                Feature(cell, k, out float ax, out float az, out float bx, out float bz);
                best = MathF.Min(best, SegmentDistance(p.X, p.Z, ax, az, bx, bz));
            }
            else if (!float.IsPositiveInfinity(Clearance[o]))
                best = MathF.Min(best, SegmentDistance(p.X, p.Z, _fax[o], _faz[o], _fbx[o], _fbz[o]));
        }
        if (!float.IsPositiveInfinity(Clearance[cell]))
            best = MathF.Min(best, SegmentDistance(p.X, p.Z, _fax[cell], _faz[cell], _fbx[cell], _fbz[cell]));
        return best;
    }

    /// <summary>Point on the walkable area nearest to p inside the given cell's square.</summary>
    public Vector3 ClampToCell(int c, Vector3 p)
    {
        var ctr = CellCenter(c);
        float h = CellSize * 0.5f;
        return new Vector3(Math.Clamp(p.X, ctr.X - h, ctr.X + h), ctr.Y, Math.Clamp(p.Z, ctr.Z - h, ctr.Z + h));
    }

    /// <summary>
    /// Walks the straight line from cell <paramref name="from"/> at point a to point b through linked, passable
    /// cells. Returns the cell reached at b, or -1 when the line leaves the area. With
    /// <paramref name="ignoreBlocked"/> carved cells count as passable (to step out of a closing door).
    /// </summary>
    public int Trace(int from, Vector3 a, Vector3 b, bool ignoreBlocked = false)
    {
        float cs = CellSize;
        float gx = (a.X - OriginX) / cs, gz = (a.Z - OriginZ) / cs;
        float ex = (b.X - OriginX) / cs, ez = (b.Z - OriginZ) / cs;
        int x = (int)MathF.Floor(gx), z = (int)MathF.Floor(gz);
        int tx = (int)MathF.Floor(ex), tz = (int)MathF.Floor(ez);
        int col = CellCol[from];
        if (col % W != x || col / W != z)
        {
            // a point a hair outside its cell (rounding at a border): start from the cell's own column
            x = col % W; z = col / W;
        }
        float ddx = ex - gx, ddz = ez - gz;
        int sx = ddx > 0 ? 1 : ddx < 0 ? -1 : 0, sz = ddz > 0 ? 1 : ddz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / ddx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / ddz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - gx) * tdx : sx < 0 ? (gx - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - gz) * tdz : sz < 0 ? (gz - z) * tdz : float.PositiveInfinity;
        int cur = from;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 4;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            int next;
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // through a corner exactly: the diagonal link exists only when both sides are open
                int dd = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                next = Links[cur * 8 + dd];
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz)
            {
                next = Links[cur * 8 + dirX];
                x += sx; tmx += tdx;
            }
            else
            {
                next = Links[cur * 8 + dirZ];
                z += sz; tmz += tdz;
            }
            if (next < 0) return -1;
            if (!ignoreBlocked && Blocked[next] != 0) return -1;
            cur = next;
        }
        return cur;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(_cx[a] - _cx[b]), dz = Math.Abs(_cz[a] - _cz[b]);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return (mx + 0.41421356f * mn) * CellSize;
    }

    /// <summary>
    /// Finds a path from start to end. An unreachable end gives a partial path to the reachable point nearest
    /// to it, so a moving agent always has somewhere to go.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, NavPath path, float searchRadius = 2f)
    {
        path.Clear();
        int s = Locate(start, searchRadius, Settings.AgentHeight, passableOnly: true);
        if (s < 0) return NavPathStatus.Invalid;
        int g = Locate(end, searchRadius, Settings.AgentHeight * 2f, passableOnly: true);
        var status = NavPathStatus.Complete;
        if (g < 0 || Region[g] != Region[s])
        {
            g = NearestInRegion(Region[s], end);
            status = NavPathStatus.Partial;
        }
        _corridorOn = CoarseRoute(s, g);
        int n = AStar(s, g);
        if (n <= 0 && _corridorOn)
        {
            // cannot happen when blocks follow the links, but a full search is the safe answer
            _corridorOn = false;
            n = AStar(s, g);
        }
        _corridorOn = false;
        if (n <= 0) return NavPathStatus.Invalid;
        var startPoint = new Vector3(start.X, Y[s], start.Z);
        if (ColumnOf(start.X, start.Z) != CellCol[s]) startPoint = ClampToCell(s, start);
        var endPoint = status == NavPathStatus.Complete ? ClampToCell(g, end) : CellCenter(g);
        Smooth(n, startPoint, endPoint, path);
        path.Status = status;
        return status;
    }

    private int NearestInRegion(int region, Vector3 p)
    {
        // look around the point first: the reachable side of a closed door is usually close
        int cx = (int)MathF.Floor((p.X - OriginX) / CellSize), cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        int found = -1; float foundD = float.MaxValue;
        for (int r = 0; r <= 40; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                int x = cx + dx, z = cz + dz;
                if ((uint)x >= (uint)W || (uint)z >= (uint)D) continue;
                int col = z * W + x;
                for (int k = ColStart[col]; k < ColStart[col + 1]; k++)
                {
                    if (Region[k] != region) continue;
                    float ddx = OriginX + (x + 0.5f) * CellSize - p.X, ddz = OriginZ + (z + 0.5f) * CellSize - p.Z, ddy = Y[k] - p.Y;
                    float d2 = ddx * ddx + ddz * ddz + ddy * ddy;
                    if (d2 < foundD) { foundD = d2; found = k; }
                }
            }
            if (found >= 0 && r * CellSize > MathF.Sqrt(foundD) + CellSize) return found;
        }
        if (found >= 0) return found;
        int best = -1; float bestD = float.MaxValue;
        var reg = Region;
        for (int c = 0; c < reg.Length; c++)
        {
            if (reg[c] != region) continue;
            int col = CellCol[c];
            float dx = OriginX + (col % W + 0.5f) * CellSize - p.X;
            float dz = OriginZ + (col / W + 0.5f) * CellSize - p.Z;
            float dy = Y[c] - p.Y;
            float d2 = dx * dx + dz * dz + dy * dy;
            if (d2 < bestD) { bestD = d2; best = c; }
        }
        return best;
    }

    /// <summary>A* over linked cells with a binary heap; writes the cell path start-first into the scratch buffer.</summary>
    private int AStar(int s, int goal)
    {
        if (++_search == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closed); _search = 1; }
        int stamp = _search;
        var g = _g; var parent = _parent; var st = _stamp; var closed = _closed;
        int heapCount = 0;
        g[s] = 0; parent[s] = -1; st[s] = stamp;
        HeapPush(s, Heuristic(s, goal), ref heapCount);
        float cs = CellSize, diag = cs * 1.41421356f;
        bool found = false;
        while (heapCount > 0)
        {
            int c = HeapPop(ref heapCount);
            if (c == goal) { found = true; break; }
            closed[c] = stamp;
            float gc = g[c];
            int baseI = c * 8;
            for (int dir = 0; dir < 8; dir++)
            {
                int o = Links[baseI + dir];
                if (o < 0 || Blocked[o] != 0 || closed[o] == stamp) continue;
                if (_corridorOn && _corridor[_comp[o]] != _csearch) continue;
                if (dir >= 4 && (Blocked[Links[baseI + DiagA[dir - 4]]] != 0 || Blocked[Links[baseI + DiagB[dir - 4]]] != 0)) continue;
                // a little extra for narrow cells keeps paths off walls where there is room
                float cost = (dir < 4 ? cs : diag) + MathF.Abs(Y[o] - Y[c]) + (Clearance[o] < Settings.AgentRadius + cs ? cs * 0.5f : 0f);
                float ng = gc + cost;
                if (st[o] == stamp && ng >= g[o]) continue;
                g[o] = ng; parent[o] = c;
                float f = ng + Heuristic(o, goal) * HeuristicWeight;
                if (st[o] == stamp && _heapPos[o] > 0) HeapDecrease(o, f);
                else { st[o] = stamp; HeapPush(o, f, ref heapCount); }
            }
        }
        // clear heap positions of whatever stayed open
        for (int i = 1; i <= heapCount; i++) _heapPos[_heap[i]] = 0;
        if (!found) return 0;
        int len = 0;
        for (int c = goal; c >= 0; c = parent[c]) len++;
        int idx = len;
        for (int c = goal; c >= 0; c = parent[c]) _cellPath[--idx] = c;
        return len;
    }

    // an inflated estimate searches far fewer cells; the string pulling straightens what it costs in length
    private const float HeuristicWeight = 1.5f;

    private void HeapPush(int c, float key, ref int count)
    {
        int i = ++count;
        _heap[i] = c; _heapKey[i] = key; _heapPos[c] = i;
        SiftUp(i);
    }

    private void HeapDecrease(int c, float key)
    {
        int i = _heapPos[c];
        _heapKey[i] = key;
        SiftUp(i);
    }

    private void SiftUp(int i)
    {
        var h = _heap; var k = _heapKey;
        int c = h[i]; float key = k[i];
        while (i > 1)
        {
            int p = i >> 1;
            if (k[p] <= key) break;
            h[i] = h[p]; k[i] = k[p]; _heapPos[h[i]] = i;
            i = p;
        }
        h[i] = c; k[i] = key; _heapPos[c] = i;
    }

    private int HeapPop(ref int count)
    {
        var h = _heap; var k = _heapKey;
        int top = h[1];
        _heapPos[top] = 0;
        int last = h[count]; float lk = k[count];
        count--;
        if (count == 0) return top;
        int i = 1;
        while (true)
        {
            int l = i * 2;
            if (l > count) break;
            int r = l + 1;
            int m = r <= count && k[r] < k[l] ? r : l;
            if (k[m] >= lk) break;
            h[i] = h[m]; k[i] = k[m]; _heapPos[h[i]] = i;
            i = m;
        }
        h[i] = last; k[i] = lk; _heapPos[last] = i;
        return top;
    }

    /// <summary>
    /// String pulling: a cell stays as a corner only where the straight line past it leaves the area. Only
    /// cells where the grid path turns are candidates, which keeps the line tests few.
    /// </summary>
    private void Smooth(int n, Vector3 startPoint, Vector3 endPoint, NavPath path)
    {
        var cells = _cellPath;
        path.Add(startPoint);
        int anchorIdx = 0;
        var anchorPos = startPoint;
        int prevCand = 0;
        for (int i = 1; i < n; i++)
        {
            bool last = i == n - 1;
            if (!last && SameStep(cells[i - 1], cells[i], cells[i + 1])) continue;
            var target = last ? endPoint : CellCenter(cells[i]);
            if (Trace(cells[anchorIdx], anchorPos, target) == cells[i]) { prevCand = i; continue; }
            // the last candidate in sight becomes the corner; if none is, the furthest cell in sight
            int corner = prevCand;
            if (corner <= anchorIdx)
            {
                corner = i - 1;
                for (int k = anchorIdx + 1; k < i; k++)
                    if (Trace(cells[anchorIdx], anchorPos, CellCenter(cells[k])) != cells[k]) { corner = k - 1; break; }
                // the step to the next cell is a link even when the line from an off-centre start clips a corner
                if (corner <= anchorIdx) corner = anchorIdx + 1;
            }
            anchorIdx = corner;
            anchorPos = CellCenter(cells[corner]);
            path.Add(anchorPos);
            prevCand = corner;
            i = corner; // re-test the cells after the new corner
        }
        if (n == 1 || Vector3.DistanceSquared(path.CornerBuffer[path.CornerCount - 1], endPoint) > 1e-8f) path.Add(endPoint);
    }

    private bool SameStep(int a, int b, int c)
        => _cx[b] - _cx[a] == _cx[c] - _cx[b] && _cz[b] - _cz[a] == _cz[c] - _cz[b];

    /// <summary>Whether a straight walk between two points stays on the walkable area.</summary>
    public bool Raycast(Vector3 a, Vector3 b, out Vector3 hit)
    {
        hit = a;
        int s = Locate(a, CellSize, Settings.AgentHeight, passableOnly: true);
        if (s < 0) return true;
        int r = Trace(s, a, b);
        if (r >= 0) { hit = b; return false; }
        // bisect for the last point still on the area
        float lo = 0, hi = 1;
        for (int i = 0; i < 12; i++)
        {
            float m = (lo + hi) * 0.5f;
            if (Trace(s, a, Vector3.Lerp(a, b, m)) >= 0) lo = m; else hi = m;
        }
        hit = Vector3.Lerp(a, b, lo);
        return true;
    }
}
