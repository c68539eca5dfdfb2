/*
 * Answers path queries by locating start and goal cells, searching the graph of rectangles, then
 * pulling a path through the portals crossed. FindPath drives this and skips the search when Trace
 * finds a clear straight line. RectSearch runs A* on a binary heap, fills _rchain with the portals
 * and returns their count for Funnel. The search reuses scratch arrays between calls, so queries
 * on one grid must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.Navigation;

// Path queries: A* over the rectangles, and the nearest reachable cell of a region.
internal sealed partial class NavGrid
{
    /// <summary>
    /// Returns the number of portals crossed, 0 when rs is already rgoal, or -1 when the goal is
    /// not reached.
    /// </summary>
    private int RectSearch(int rs, int rgoal, Vector3 start, Vector3 end)
    {
        // A new stamp makes earlier entries stale without clearing; at the wrap, counting restarts
        // at 1, which zeroed entries cannot match.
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
                // Closed rectangles are not reopened, so with the weighted estimate the chain need
                // not be the shortest.
                if (_rclosed[o] == stamp) continue;
                // enter through the portal's point nearest to where this rectangle was entered
                int pe = k * 2 + 1;
                float ax = _plx[pe], az = _plz[pe], dx = _prx[pe] - ax, dz = _prz[pe] - az;
                float l2 = dx * dx + dz * dz;
                // Projects the entry point and clamps it to the portal: from (0,0) to (4,0),
                // entered from (6,3), t is 24/16 = 1.5, clamped to 1, giving (4,0).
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
        // Stopping at the goal leaves entries queued; position 0 marks them as out of the heap.
        for (int i = 1; i <= count; i++) _rheapPos[_rheap[i]] = 0;
        if (!found) return -1;
        int len = 0;
        // Parents lead back from the goal, so the chain is counted first, then filled from its end
        // to run start to goal.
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

    /// <summary>
    /// Slots start at 1: the parent of i is i / 2, and position 0 can mean absent.
    /// </summary>
    private void RPush(int c, float key, ref int count)
    {
        int i = ++count;
        _rheap[i] = c; _rheapKey[i] = key; _rheapPos[c] = i;
        RSift(i);
    }

    /// <summary>
    /// Shifts larger parents down and writes the entry once; it moves only towards the root.
    /// </summary>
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

    /// <summary>
    /// Needs count of at least 1, which the search loop checks.
    /// </summary>
    private int RPop(ref int count)
    {
        int top = _rheap[1];
        _rheapPos[top] = 0;
        int last = _rheap[count]; float lk = _rheapKey[count];
        count--;
        if (count == 0) return top;
        // The last entry fills the root's gap: with keys 2, 5, 3, 9, the 3 rises to slot 1 and the
        // 9 lands in slot 3.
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
        // Comparing regions first spares a search that would exhaust the start's region.
        if (g < 0 || Region[g] != Region[s])
        {
            g = NearestInRegion(Region[s], end);
            status = NavPathStatus.Partial;
        }
        // Locate may have picked a cell in another column; only then is the start moved sideways.
        var startPoint = ColumnOf(start.X, start.Z) == CellCol[s] ? new Vector3(start.X, Y[s], start.Z) : ClampToCell(s, start);
        var endPoint = status == NavPathStatus.Complete ? ClampToCell(g, end) : CellCenter(g);
        // in plain sight (the usual chase across a room): no search at all
        if (status == NavPathStatus.Complete && Trace(s, startPoint, endPoint) == g)
        {
            path.Add(startPoint);
            // Coinciding points are still stored twice, because Replan starts agents at corner 1.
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
        // The half-cell shift puts cell centres on whole numbers: 4.5 cells from the origin
        // becomes 4, the centre of cell 4.
        float gx = (p.X - OriginX) / CellSize - 0.5f, gz = (p.Z - OriginZ) / CellSize - 0.5f;
        int best = -1; float bestD = float.MaxValue;
        float cs = CellSize;
        for (int r = 0; r < _rectCount; r++)
        {
            if (_rRegion[r] != region) continue;
            float dx = (Math.Clamp(gx, _rx0[r], _rx1[r]) - gx) * cs, dz = (Math.Clamp(gz, _rz0[r], _rz1[r]) - gz) * cs;
            float d2 = dx * dx + dz * dz;
            // This distance ignores height and never exceeds the one to the cell centre below, so
            // a rectangle skipped here could not win.
            if (d2 >= bestD) continue;
            // the nearest cell of the rectangle, then its height
            int x = (int)MathF.Round(Math.Clamp(gx, _rx0[r], _rx1[r])), z = (int)MathF.Round(Math.Clamp(gz, _rz0[r], _rz1[r]));
            int col = z * W + x;
            for (int k = ColStart[col]; k < ColStart[col + 1]; k++)
            {
                // A column can hold several storeys; only the floor belonging to this rectangle
                // counts.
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
}
