using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The walkable area as a layered height field: each grid column holds the floors an agent can stand on
/// (so several storeys work), cells link to neighbours within climb height, and the area is eroded by
/// the agent radius so any point of a walkable cell keeps the agent clear of walls.
/// </summary>
internal sealed partial class NavGrid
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

    public int RegionCount { get; private set; }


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
