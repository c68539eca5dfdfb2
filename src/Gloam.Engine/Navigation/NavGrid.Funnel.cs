using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.Navigation;

// The taut path through a chain of portals, and the corners it keeps.
internal sealed partial class NavGrid
{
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
}
