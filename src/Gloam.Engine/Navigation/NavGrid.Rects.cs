using System.Numerics;

namespace Gloam.Engine.Navigation;

// Passable cells merged into rectangles, and the portals between them.
internal sealed partial class NavGrid
{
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
}
