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
    private readonly int[] _queue;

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

        var spans = new List<Span>(w * d + input.Boxes.Count * 256 + 1024);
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
        if (MathF.Abs(up.Y) > 0.999999f && MathF.Abs(b.Rotation.Y) < 1e-6f && MathF.Abs(b.Rotation.X) < 1e-6f && MathF.Abs(b.Rotation.Z) < 1e-6f)
        {
            // unrotated (the common case: floors and walls): every column of the footprint is inside
            float cx0 = b.Center.X - h.X, cx1 = b.Center.X + h.X, cz0 = b.Center.Z - h.Z, cz1 = b.Center.Z + h.Z;
            for (int z = z0; z <= z1; z++)
            {
                float pz = oz + (z + 0.5f) * cs;
                if (pz < cz0 || pz > cz1) continue;
                for (int x = x0; x <= x1; x++)
                {
                    float px = ox + (x + 0.5f) * cs;
                    if (px < cx0 || px > cx1) continue;
                    spans.Add(new Span { Col = z * w + x, Min = b.Center.Y - h.Y, Max = b.Center.Y + h.Y, WalkTop = walk });
                }
            }
            return;
        }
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
        var dist = Clearance; // squared while propagating
        _fax = new float[n]; _faz = new float[n]; _fbx = new float[n]; _fbz = new float[n];
        float cs = CellSize;
        for (int c = 0; c < n; c++)
        {
            dist[c] = float.PositiveInfinity;
            for (int k = 0; k < 8; k++)
            {
                if (raw[c * 8 + k] >= 0) continue;
                // a missing diagonal only matters when both sides are open (a wall corner touching this cell)
                if (k >= 4 && (raw[c * 8 + DiagA[k - 4]] < 0 || raw[c * 8 + DiagB[k - 4]] < 0)) continue;
                Feature(c, k, out float ax, out float az, out float bx, out float bz);
                float d = SegmentDistanceSq(OriginX + (_cx[c] + 0.5f) * cs, OriginZ + (_cz[c] + 0.5f) * cs, ax, az, bx, bz);
                if (d < dist[c]) { dist[c] = d; _fax[c] = ax; _faz[c] = az; _fbx[c] = bx; _fbz[c] = bz; }
            }
        }
        // nothing reads clearances much beyond two agent widths: far cells are left at 'open'
        float cap = Settings.AgentRadius * 2f + 0.1f;
        float capSq = cap * cap;
        float borderSq = cs * cs * 0.25f + 1e-9f;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int c = pass == 0 ? i : n - 1 - i;
                if (dist[c] <= borderSq) continue; // its own side: nothing can be nearer
                float px = OriginX + (_cx[c] + 0.5f) * cs, pz = OriginZ + (_cz[c] + 0.5f) * cs;
                float best = dist[c];
                int from = -1;
                for (int k = 0; k < 8; k++)
                {
                    int o = raw[c * 8 + k];
                    if (o < 0 || dist[o] > capSq) continue;
                    float d = SegmentDistanceSq(px, pz, _fax[o], _faz[o], _fbx[o], _fbz[o]);
                    if (d < best) { best = d; from = o; }
                }
                if (from < 0) continue;
                dist[c] = best; _fax[c] = _fax[from]; _faz[c] = _faz[from]; _fbx[c] = _fbx[from]; _fbz[c] = _fbz[from];
            }
        }
        for (int c = 0; c < n; c++) dist[c] = MathF.Sqrt(dist[c]);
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
        => MathF.Sqrt(SegmentDistanceSq(px, pz, ax, az, bx, bz));

    private static float SegmentDistanceSq(float px, float pz, float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        float l2 = dx * dx + dz * dz;
        float t = l2 > 0 ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / l2, 0f, 1f) : 0f;
        float ex = ax + dx * t - px, ez = az + dz * t - pz;
        return ex * ex + ez * ez;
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
        BuildRects();
    }

    // ---------------- rectangles ----------------
    // Passable cells are merged into rectangles of mutually linked cells on one surface. A rectangle is convex,
    // so the search crosses rectangles instead of cells and a funnel through the crossings gives the taut
    // path. Rectangles come from the cell links, so every doorway the cells allow is kept.

    // bounds the error of measuring a rectangle by its entry point, at a small cost in count
    private const int MaxRectSide = 24;
    private int[] _rect = [];        // rectangle per cell, -1 for impassable cells
    private int _rectCount;
    private int[] _rx0 = [], _rz0 = [], _rx1 = [], _rz1 = []; // inclusive cell bounds
    private int[] _rRegion = [];
    // directed portals, CSR by rectangle: each crossing to a neighbour as two segments (the last cell centres
    // inside, the first outside), left and right as seen when crossing
    private int[] _adjStart = [], _adjRect = [];
    private float[] _plx = [], _plz = [], _ply = [], _prx = [], _prz = [], _pry = [];
    // search scratch, sized to the rectangle count
    private float[] _rg = [], _rpx = [], _rpz = [], _rheapKey = [];
    private int[] _rparent = [], _redge = [], _rstamp = [], _rclosed = [], _rheapPos = [], _rheap = [], _rchain = [];
    private int _rsearch;
    // funnel scratch
    private Vector3[] _fl = new Vector3[64], _fr = new Vector3[64];

    // rebuilt whenever a door opens or closes: everything below lives in arrays that only ever grow
    private int[] _rFirstCell = [];
    private int _adjCount, _segCount;
    private bool _reserved;

    private static void Grow<T>(ref T[] a, int need)
    {
        if (a.Length < need) Array.Resize(ref a, Math.Max(need, a.Length * 2));
    }

    private void BuildRects()
    {
        int n = CellCount;
        if (_rect.Length != n) _rect = new int[n];
        Array.Fill(_rect, -1);
        var links = Links;
        int m = 0;
        for (int s = 0; s < n; s++)
        {
            if (_rect[s] >= 0 || !Passable(s)) continue;
            int id = m;
            // widest run along +x, then as many rows along +z as stay linked cell for cell
            int w = 1;
            for (int c = s; w < MaxRectSide; w++)
            {
                int o = links[c * 8];
                if (o < 0 || !Passable(o) || _rect[o] >= 0) break;
                c = o;
            }
            int h = 1;
            int row = s;
            while (h < MaxRectSide)
            {
                int up = links[row * 8 + 1];
                if (up < 0) break;
                bool ok = true;
                for (int i = 0, c = row, u = up; i < w; i++)
                {
                    if (u < 0 || !Passable(u) || _rect[u] >= 0 || links[c * 8 + 1] != u) { ok = false; break; }
                    if (i + 1 < w)
                    {
                        int cn = links[c * 8], un = links[u * 8];
                        if (un < 0 || links[cn * 8 + 1] != un) { ok = false; break; }
                        c = cn; u = un;
                    }
                }
                if (!ok) break;
                row = up;
                h++;
            }
            // claim the cells
            for (int j = 0, r = s; j < h; j++, r = j < h ? links[r * 8 + 1] : r)
                for (int i = 0, c = r; i < w; i++, c = i < w ? links[c * 8] : c)
                    _rect[c] = id;
            if (m == _rx0.Length)
            {
                int cap = Math.Max(64, m * 2);
                Array.Resize(ref _rx0, cap); Array.Resize(ref _rz0, cap); Array.Resize(ref _rx1, cap); Array.Resize(ref _rz1, cap);
                Array.Resize(ref _rFirstCell, cap);
            }
            _rx0[m] = _cx[s]; _rz0[m] = _cz[s]; _rx1[m] = _cx[s] + w - 1; _rz1[m] = _cz[s] + h - 1;
            _rFirstCell[m] = s;
            m++;
        }
        _rectCount = m;
        Grow(ref _rRegion, m);
        for (int r = 0; r < m; r++) _rRegion[r] = Region[_rFirstCell[r]];

        // portals: walk each rectangle's four sides, one portal per run of links into the same neighbour
        Grow(ref _adjStart, m + 1);
        _adjCount = 0; _segCount = 0;
        float cs = CellSize;
        for (int r = 0; r < m; r++)
        {
            _adjStart[r] = _adjCount;
            int corner = _rFirstCell[r];
            int w = _rx1[r] - _rx0[r] + 1, h = _rz1[r] - _rz0[r] + 1;
            for (int side = 0; side < 4; side++)
            {
                // the side's cells in increasing x or z: -x and +x sides walk up a column, -z and +z along a row
                int c = corner;
                int along = side == 0 || side == 2 ? 1 : 0;
                int len = along == 1 ? h : w;
                if (side == 0) for (int i = 1; i < w; i++) c = links[c * 8];
                if (side == 1) for (int i = 1; i < h; i++) c = links[c * 8 + 1];
                int runRect = -1, runFrom = 0, runCellA = -1, runCellB = -1;
                for (int i = 0; i <= len; i++)
                {
                    int o = -1;
                    if (i < len)
                    {
                        o = links[c * 8 + side];
                        o = o >= 0 && Passable(o) ? _rect[o] : -1;
                    }
                    if (o != runRect || i == len)
                    {
                        if (runRect >= 0) AddPortal(r, side, runRect, runFrom, i - 1, runCellA, runCellB, cs);
                        runRect = o; runFrom = i; runCellA = c;
                    }
                    runCellB = c;
                    if (i + 1 < len) c = links[c * 8 + along];
                }
            }
        }
        _adjStart[m] = _adjCount;
        if (_rg.Length < m)
        {
            // with room to spare: a door opening splits rectangles, and each one more would mean new arrays
            int cap = m + m / 2 + 16;
            _rg = new float[cap]; _rpx = new float[cap]; _rpz = new float[cap]; _rheapKey = new float[cap + 1];
            _rparent = new int[cap]; _redge = new int[cap]; _rstamp = new int[cap]; _rclosed = new int[cap];
            _rheapPos = new int[cap]; _rheap = new int[cap + 1]; _rchain = new int[cap];
            _rsearch = 0;
        }
        // a chain crosses each rectangle at most once: two segments per crossing and the end
        if (_fl.Length < 2 * m + 1) { _fl = new Vector3[2 * _rg.Length + 1]; _fr = new Vector3[2 * _rg.Length + 1]; }
        // the first build sizes the arrays; leave room for the rectangles and portals doors add later
        if (_reserved) return;
        _reserved = true;
        Reserve(ref _rx0, m); Reserve(ref _rz0, m); Reserve(ref _rx1, m); Reserve(ref _rz1, m);
        Reserve(ref _rFirstCell, m); Reserve(ref _rRegion, m); Reserve(ref _adjStart, m + 1);
        Reserve(ref _adjRect, _adjCount);
        Reserve(ref _plx, _segCount); Reserve(ref _ply, _segCount); Reserve(ref _plz, _segCount);
        Reserve(ref _prx, _segCount); Reserve(ref _pry, _segCount); Reserve(ref _prz, _segCount);
    }

    private static void Reserve<T>(ref T[] a, int used)
    {
        if (a.Length < used + used / 2 + 64) Array.Resize(ref a, used + used / 2 + 64);
    }

    private void AddPortal(int r, int side, int other, int from, int to, int cellA, int cellB, float cs)
    {
        // two segments through cell centres: the last centres on this side of the border and the first on the
        // other, so no path corner or leg ever lies on a cell border
        int outA = Links[cellA * 8 + side], outB = Links[cellB * 8 + side];
        int step = side < 2 ? 1 : -1;
        Vector3 a0, b0, a1, b1;
        if (side == 0 || side == 2)
        {
            float x = OriginX + ((side == 0 ? _rx1[r] : _rx0[r]) + 0.5f) * cs;
            float za = OriginZ + (_rz0[r] + from + 0.5f) * cs, zb = OriginZ + (_rz0[r] + to + 0.5f) * cs;
            a0 = new Vector3(x, Y[cellA], za); b0 = new Vector3(x, Y[cellB], zb);
            a1 = new Vector3(x + step * cs, Y[outA], za); b1 = new Vector3(x + step * cs, Y[outB], zb);
        }
        else
        {
            float z = OriginZ + ((side == 1 ? _rz1[r] : _rz0[r]) + 0.5f) * cs;
            float xa = OriginX + (_rx0[r] + from + 0.5f) * cs, xb = OriginX + (_rx0[r] + to + 0.5f) * cs;
            a0 = new Vector3(xa, Y[cellA], z); b0 = new Vector3(xb, Y[cellB], z);
            a1 = new Vector3(xa, Y[outA], z + step * cs); b1 = new Vector3(xb, Y[outB], z + step * cs);
        }
        // a and b run toward +z or +x; facing +x the left is +z, facing -x it is -z, facing +z it is -x
        bool aLeft = side == 2 || side == 1;
        if (_adjCount == _adjRect.Length) Array.Resize(ref _adjRect, Math.Max(256, _adjCount * 2));
        _adjRect[_adjCount++] = other;
        if (_segCount + 2 > _plx.Length)
        {
            int cap = Math.Max(512, _plx.Length * 2);
            Array.Resize(ref _plx, cap); Array.Resize(ref _ply, cap); Array.Resize(ref _plz, cap);
            Array.Resize(ref _prx, cap); Array.Resize(ref _pry, cap); Array.Resize(ref _prz, cap);
        }
        SetSegment(_segCount++, aLeft ? a0 : b0, aLeft ? b0 : a0);
        SetSegment(_segCount++, aLeft ? a1 : b1, aLeft ? b1 : a1);
    }

    private void SetSegment(int i, Vector3 l, Vector3 r)
    {
        _plx[i] = l.X; _ply[i] = l.Y; _plz[i] = l.Z;
        _prx[i] = r.X; _pry[i] = r.Y; _prz[i] = r.Z;
    }

    /// <summary>
    /// A* over rectangles from the start point to the end point; each rectangle is measured from the point where
    /// the search entered it. Returns the number of portals crossed (into the scratch chain), or -1 with no route.
    /// </summary>
    private int RectSearch(int rs, int rgoal, Vector3 start, Vector3 end)
    {
        if (++_rsearch == int.MaxValue) { Array.Clear(_rstamp); Array.Clear(_rclosed); _rsearch = 1; }
        int stamp = _rsearch;
        int count = 0;
        float ex = end.X, ez = end.Z;
        _rg[rs] = 0; _rparent[rs] = -1; _redge[rs] = -1; _rstamp[rs] = stamp;
        _rpx[rs] = start.X; _rpz[rs] = start.Z;
        RPush(rs, Dist(start.X, start.Z, ex, ez), ref count);
        bool found = false;
        while (count > 0)
        {
            int c = RPop(ref count);
            if (c == rgoal) { found = true; break; }
            _rclosed[c] = stamp;
            float px = _rpx[c], pz = _rpz[c], gc = _rg[c];
            for (int k = _adjStart[c], kEnd = _adjStart[c + 1]; k < kEnd; k++)
            {
                int o = _adjRect[k];
                if (_rclosed[o] == stamp) continue;
                // enter through the portal's point nearest to where this rectangle was entered
                int pe = k * 2 + 1;
                float ax = _plx[pe], az = _plz[pe], dx = _prx[pe] - ax, dz = _prz[pe] - az;
                float l2 = dx * dx + dz * dz;
                float t = l2 > 0 ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / l2, 0f, 1f) : 0f;
                float qx = ax + dx * t, qz = az + dz * t;
                float ng = gc + Dist(px, pz, qx, qz);
                if (_rstamp[o] == stamp && ng >= _rg[o]) continue;
                _rg[o] = ng; _rparent[o] = c; _redge[o] = k; _rpx[o] = qx; _rpz[o] = qz;
                float f = ng + Dist(qx, qz, ex, ez) * RectHeuristicWeight;
                if (_rstamp[o] == stamp && _rheapPos[o] > 0) { _rheapKey[_rheapPos[o]] = f; RSift(_rheapPos[o]); }
                else { _rstamp[o] = stamp; RPush(o, f, ref count); }
            }
        }
        for (int i = 1; i <= count; i++) _rheapPos[_rheap[i]] = 0;
        if (!found) return -1;
        int len = 0;
        for (int c = rgoal; _rparent[c] >= 0; c = _rparent[c]) len++;
        int idx = len;
        for (int c = rgoal; _rparent[c] >= 0; c = _rparent[c]) _rchain[--idx] = _redge[c];
        return len;
    }

    // an inflated estimate opens fewer rectangles; the funnel straightens what it costs in length
    private const float RectHeuristicWeight = 1.3f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void RPush(int c, float key, ref int count)
    {
        int i = ++count;
        _rheap[i] = c; _rheapKey[i] = key; _rheapPos[c] = i;
        RSift(i);
    }

    private void RSift(int i)
    {
        int c = _rheap[i]; float key = _rheapKey[i];
        while (i > 1)
        {
            int p = i >> 1;
            if (_rheapKey[p] <= key) break;
            _rheap[i] = _rheap[p]; _rheapKey[i] = _rheapKey[p]; _rheapPos[_rheap[i]] = i;
            i = p;
        }
        _rheap[i] = c; _rheapKey[i] = key; _rheapPos[c] = i;
    }

    private int RPop(ref int count)
    {
        int top = _rheap[1];
        _rheapPos[top] = 0;
        int last = _rheap[count]; float lk = _rheapKey[count];
        count--;
        if (count == 0) return top;
        int i = 1;
        while (true)
        {
            int l = i * 2;
            if (l > count) break;
            int r = l + 1;
            int m = r <= count && _rheapKey[r] < _rheapKey[l] ? r : l;
            if (_rheapKey[m] >= lk) break;
            _rheap[i] = _rheap[m]; _rheapKey[i] = _rheapKey[m]; _rheapPos[_rheap[i]] = i;
            i = m;
        }
        _rheap[i] = last; _rheapKey[i] = lk; _rheapPos[last] = i;
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    /// <summary>
    /// The taut path through the portals of a rectangle chain (the funnel): a corner only where the line from
    /// the last corner would leave the chain.
    /// </summary>
    private void Funnel(int portals, Vector3 startPoint, Vector3 endPoint, NavPath path)
    {
        int n = portals * 2 + 1;
        var left = _fl; var right = _fr;
        for (int i = 0; i < portals * 2; i++)
        {
            int k = _rchain[i >> 1] * 2 + (i & 1);
            left[i] = new Vector3(_plx[k], _ply[k], _plz[k]);
            right[i] = new Vector3(_prx[k], _pry[k], _prz[k]);
        }
        left[n - 1] = right[n - 1] = endPoint;
        path.Add(startPoint);
        var apex = startPoint; var fl = startPoint; var fr = startPoint;
        int li = -1, ri = -1;
        for (int i = 0; i < n; i++)
        {
            var nl = left[i]; var nr = right[i];
            // the right side moves in
            if (Cross(apex, fr, nr) >= 0f)
            {
                if (Same(apex, fr) || Cross(apex, fl, nr) < 0f) { fr = nr; ri = i; }
                else
                {
                    // crossed over the left side: its point is a corner
                    AddCorner(path, fl);
                    apex = fl; fr = fl; ri = li;
                    i = li;
                    continue;
                }
            }
            // the left side moves in
            if (Cross(apex, fl, nl) <= 0f)
            {
                if (Same(apex, fl) || Cross(apex, fr, nl) > 0f) { fl = nl; li = i; }
                else
                {
                    AddCorner(path, fr);
                    apex = fr; fl = fr; li = ri;
                    i = ri;
                    continue;
                }
            }
        }
        AddCorner(path, endPoint);
        if (path.CornerCount == 1) path.Add(endPoint);
    }

    /// <summary>
    /// The funnel works on cell centres, which leaves small gaps where rectangles meet at a corner; a corner
    /// whose neighbours see each other straight over the cells is one of those and goes.
    /// </summary>
    private void DropNeedlessCorners(NavPath path, int startCell, int endCell)
    {
        var buf = path.CornerBuffer;
        int n = path.CornerCount;
        if (n <= 2) return;
        int kept = 1;
        int anchorCell = startCell;
        float drop = Settings.MaxClimb + 0.01f;
        for (int i = 1; i < n - 1; i++)
        {
            var next = buf[i + 1];
            var prev = buf[kept - 1];
            int nextCell = i + 1 == n - 1 ? endCell : CellInColumn(ColumnOf(next.X, next.Z), next.Y, drop, passableOnly: true);
            if (nextCell >= 0 && Trace(anchorCell, prev, next) == nextCell) continue;
            var c = buf[i];
            int cell = CellInColumn(ColumnOf(c.X, c.Z), c.Y, drop, passableOnly: true);
            if (cell < 0) return; // cannot happen: corners are centres of passable cells; keep the rest as it is
            buf[kept++] = c;
            anchorCell = cell;
        }
        buf[kept++] = buf[n - 1];
        path.CornerCount = kept;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Vector3 a, Vector3 b) => a.X == b.X && a.Z == b.Z;

    private static void AddCorner(NavPath path, Vector3 p)
    {
        var buf = path.CornerBuffer;
        int n = path.CornerCount;
        if (Same(buf[n - 1], p)) return;
        if (n >= 2)
        {
            // ties in the funnel put corners on a straight leg (staircase borders): the leg needs only its ends
            var a = buf[n - 2]; var b = buf[n - 1];
            float abx = b.X - a.X, abz = b.Z - a.Z, bpx = p.X - b.X, bpz = p.Z - b.Z;
            float cross = abx * bpz - abz * bpx, dot = abx * bpx + abz * bpz;
            if (dot > 0f && MathF.Abs(cross) <= 1e-4f * (abx * abx + abz * abz + bpx * bpx + bpz * bpz))
            {
                buf[n - 1] = p;
                return;
            }
        }
        path.Add(p);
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
        var r = new Vector3(Math.Clamp(p.X, ctr.X - h, ctr.X + h), ctr.Y, Math.Clamp(p.Z, ctr.Z - h, ctr.Z + h));
        if (ColumnOf(r.X, r.Z) == CellCol[c]) return r;
        // on the border the point rounds into the neighbour, and a walk to it would end there: a hair inside
        h = CellSize * 0.499f;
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
        var startPoint = ColumnOf(start.X, start.Z) == CellCol[s] ? new Vector3(start.X, Y[s], start.Z) : ClampToCell(s, start);
        var endPoint = status == NavPathStatus.Complete ? ClampToCell(g, end) : CellCenter(g);
        // in plain sight (the usual chase across a room): no search at all
        if (status == NavPathStatus.Complete && Trace(s, startPoint, endPoint) == g)
        {
            path.Add(startPoint);
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-8f) path.Add(endPoint); else path.Add(startPoint);
            path.Status = status;
            return status;
        }
        int portals = RectSearch(_rect[s], _rect[g], startPoint, endPoint);
        if (portals < 0) return NavPathStatus.Invalid; // cannot happen: rectangles follow the links the regions do
        Funnel(portals, startPoint, endPoint, path);
        DropNeedlessCorners(path, s, g);
        path.Status = status;
        return status;
    }

    /// <summary>The cell of the region nearest to p: the nearest point of each of the region's rectangles decides.</summary>
    private int NearestInRegion(int region, Vector3 p)
    {
        float gx = (p.X - OriginX) / CellSize - 0.5f, gz = (p.Z - OriginZ) / CellSize - 0.5f;
        int best = -1; float bestD = float.MaxValue;
        float cs = CellSize;
        for (int r = 0; r < _rectCount; r++)
        {
            if (_rRegion[r] != region) continue;
            float dx = (Math.Clamp(gx, _rx0[r], _rx1[r]) - gx) * cs, dz = (Math.Clamp(gz, _rz0[r], _rz1[r]) - gz) * cs;
            float d2 = dx * dx + dz * dz;
            if (d2 >= bestD) continue;
            // the nearest cell of the rectangle, then its height
            int x = (int)MathF.Round(Math.Clamp(gx, _rx0[r], _rx1[r])), z = (int)MathF.Round(Math.Clamp(gz, _rz0[r], _rz1[r]));
            int col = z * W + x;
            for (int k = ColStart[col]; k < ColStart[col + 1]; k++)
            {
                if (_rect[k] != r) continue;
                float dy = Y[k] - p.Y;
                float ddx = OriginX + (x + 0.5f) * cs - p.X, ddz = OriginZ + (z + 0.5f) * cs - p.Z;
                float d = ddx * ddx + ddz * ddz + dy * dy;
                if (d < bestD) { bestD = d; best = k; }
                break;
            }
        }
        return best;
    }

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
