
namespace Gloam.Engine.Navigation;

// Linking cells to their neighbours, eroding by the agent radius, and the connected regions.
internal sealed partial class NavGrid
{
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
}
