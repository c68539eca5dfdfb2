/*
 * Builds and queries a tree of bounding boxes over pieces that stay put. Add only queues a piece
 * and sets Dirty; BuildIfDirty merges the queue, builds a binary tree and folds it into four-wide
 * nodes, and must run before a query because the queries do not build. Ray walks the wide nodes
 * for the nearest hit, while RayCandidates and Query walk the binary ones to collect pieces. The
 * queries share one traversal stack, so two must not run on the same instance at once.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Gloam.Engine.Physics;

/// <summary>
/// A bounding volume hierarchy over the pieces that have never moved, built once (binned surface-area
/// heuristic) when the first query follows a change. Level geometry lives here; anything that moves goes to
/// the dynamic tree. Pieces taken out later stay as stale leaves that queries skip.
/// </summary>
internal sealed class StaticBvh
{
    /// <summary>
    /// A binary node. Siblings sit next to each other, so one index is enough to reach both.
    /// </summary>
    private struct Node
    {
        public Vector3 Min, Max;
        /// <summary>Inner node: index of the left child (the right one follows it). Leaf: first item.</summary>
        public int Start;
        /// <summary>0 for an inner node, else the number of items.</summary>
        public int Count;
    }

    /// <summary>Four child boxes side by side, so one vector test covers them all.</summary>
    private struct Wide
    {
        /// <summary>
        /// Lane i of the six vectors together holds the box of child i.
        /// </summary>
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        /// <summary>Per lane: index of a wide node, or ~leaf (a binary leaf node index).</summary>
        public int C0, C1, C2, C3;
        /// <summary>
        /// Lanes in use, 2 to 4; it indexes LaneMasks to switch off the rest.
        /// </summary>
        public int Count;
    }

    private Wide[] _wide = Array.Empty<Wide>();
    private int _wideCount;
    /// <summary>
    /// It is ~0 when the whole tree is a single leaf, else the index of the top wide node.
    /// </summary>
    private int _wideRoot; // same encoding as the lanes
    /// <summary>
    /// Entry n keeps the first n lanes, with -1 meaning all bits set.
    /// </summary>
    private static readonly Vector128<int>[] LaneMasks =
    {
        Vector128.Create(0, 0, 0, 0), Vector128.Create(-1, 0, 0, 0), Vector128.Create(-1, -1, 0, 0),
        Vector128.Create(-1, -1, -1, 0), Vector128.Create(-1, -1, -1, -1),
    };

    /// <summary>
    /// Bins per axis when looking for a split; 12 bins give 11 places to cut.
    /// </summary>
    private const int Bins = 12;
    /// <summary>
    /// A node with this many pieces or fewer becomes a leaf; larger ones are split further.
    /// </summary>
    private const int LeafSize = 2;

    private readonly List<ShapePiece> _pending = new();
    /// <summary>
    /// Build reorders this array so that a leaf is a run of neighbouring entries. Entries from
    /// _itemCount on are spare room and hold null.
    /// </summary>
    private ShapePiece[] _items = Array.Empty<ShapePiece>();
    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    /// <summary>
    /// Shared by the queries and grown on demand, never shrunk.
    /// </summary>
    private int[] _stack = new int[64];
    /// <summary>
    /// Box centres, index for index with _items; the two must be swapped together.
    /// </summary>
    private Vector3[] _centroids = Array.Empty<Vector3>();

    public bool Dirty { get; private set; }
    /// <summary>
    /// Pieces as of the last build, including disabled ones that keep a slot but not those still
    /// queued.
    /// </summary>
    public int Count => _itemCount;

    // the arrays only grow, with room to spare: a piece added after the load (a screw, a door that stops)
    // rebuilds the tree in place
    private int _itemCount;

    /// <summary>
    /// InBvh makes a piece visible to queries, and BvhSlot keeps its place across builds.
    /// Duplicates are not checked, so add a piece once. Its bounds are read at build time and must
    /// be current by then.
    /// </summary>
    public void Add(ShapePiece p)
    {
        p.InBvh = p.BvhSlot = true;
        _pending.Add(p);
        Dirty = true;
    }

    public void Clear()
    {
        // Queued pieces need their flags reset too, since Add sets them before the build.
        for (int i = 0; i < _itemCount; i++) _items[i].InBvh = _items[i].BvhSlot = false;
        foreach (var p in _pending) p.InBvh = p.BvhSlot = false;
        _pending.Clear();
        // the old scene's pieces must not stay reachable from the kept arrays
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        // With no nodes the queries return at once, so the old node contents need no wiping.
        _nodeCount = 0;
        Dirty = false;
    }

    /// <summary>
    /// Half as much again plus 16, so 100 needed gives 166; a run of small additions does not
    /// allocate each time.
    /// </summary>
    private static int Room(int needed) => needed + needed / 2 + 16;

    public void BuildIfDirty()
    {
        if (!Dirty) return;
        Dirty = false;
        // disabled pieces keep their slot so they can come back without a rebuild
        int n = 0;
        // Compacts in place. The write index never passes the read index, so no entry is
        // overwritten before it is read.
        for (int i = 0; i < _itemCount; i++)
            if (_items[i].BvhSlot) _items[n++] = _items[i];
        int needed = n + _pending.Count;
        if (needed > _items.Length)
        {
            var grown = new ShapePiece[Room(needed)];
            Array.Copy(_items, grown, n);
            _items = grown;
        }
        // A piece that lost its slot while queued is dropped here.
        foreach (var p in _pending) if (p.BvhSlot) _items[n++] = p;
        // Clears the tail left by removed pieces so that they can be garbage collected.
        Array.Clear(_items, n, Math.Max(0, _itemCount - n));
        _pending.Clear();
        _itemCount = n;
        if (_centroids.Length < n) _centroids = new Vector3[Room(n)];
        // Boxes are read once per build; the nodes do not follow later changes.
        for (int i = 0; i < n; i++)
        {
            var b = _items[i].WorldBoundingBox;
            _centroids[i] = (ShapePiece.V(b.Min) + ShapePiece.V(b.Max)) * 0.5f;
        }
        // A binary tree over n pieces has at most 2n - 1 nodes. The room must be there before
        // Build, which holds a ref into the array while recursing; a resize midway would leave
        // that ref on the old array.
        if (_nodes.Length < Math.Max(1, n * 2)) _nodes = new Node[Room(n * 2)];
        _nodeCount = 0;
        if (n == 0) return;
        _nodeCount = 1;
        Build(0, 0, n);
        // Each wide node uses up at least one inner binary node, and these are fewer than half of
        // the nodes.
        if (_wide.Length < _nodeCount / 2 + 1) _wide = new Wide[Room(_nodeCount / 2 + 1)];
        _wideCount = 0;
        // Collapse needs an inner node, so a tree that is one leaf is encoded directly as ~0.
        _wideRoot = _nodes[0].Count > 0 ? ~0 : Collapse(0);
    }

    /// <summary>Turns a binary inner node and up to three levels under it into one four-wide node.</summary>
    private int Collapse(int binary)
    {
        Span<int> kids = stackalloc int[4];
        int n = 0;
        kids[n++] = _nodes[binary].Start;
        kids[n++] = _nodes[binary].Start + 1;
        // Opening a child swaps one box for two, so two openings fill the four lanes. The largest
        // goes first because rays are likeliest to hit it.
        while (n < 4)
        {
            // open the largest inner child
            int pick = -1; float area = -1;
            for (int i = 0; i < n; i++)
            {
                ref readonly var k = ref _nodes[kids[i]];
                if (k.Count > 0) continue;
                float a = Area(k.Min, k.Max);
                if (a > area) { area = a; pick = i; }
            }
            // Only leaves are left, so the node stays with two or three lanes.
            if (pick < 0) break;
            int open = kids[pick];
            kids[pick] = _nodes[open].Start;
            kids[n++] = _nodes[open].Start + 1;
        }
        // The slot is taken before recursing, so the top node gets index 0.
        int index = _wideCount++;
        Span<float> mnx = stackalloc float[4], mny = stackalloc float[4], mnz = stackalloc float[4];
        Span<float> mxx = stackalloc float[4], mxy = stackalloc float[4], mxz = stackalloc float[4];
        Span<int> codes = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            // Unused lanes hold a zero box that a ray through the origin could meet; LaneMasks
            // filters them out in Ray.
            if (i >= n) { mnx[i] = mny[i] = mnz[i] = 0; mxx[i] = mxy[i] = mxz[i] = 0; codes[i] = 0; continue; }
            ref readonly var k = ref _nodes[kids[i]];
            mnx[i] = k.Min.X; mny[i] = k.Min.Y; mnz[i] = k.Min.Z;
            mxx[i] = k.Max.X; mxy[i] = k.Max.Y; mxz[i] = k.Max.Z;
            // -1 marks an inner child to be collapsed below. It cannot clash with a leaf code,
            // because ~kids[i] is -1 only for node 0, the root, which is nobody's child.
            codes[i] = k.Count > 0 ? ~kids[i] : -1;
        }
        for (int i = 0; i < n; i++)
            if (codes[i] == -1) codes[i] = Collapse(kids[i]);
        ref var w = ref _wide[index];
        w.MinX = Vector128.Create(mnx[0], mnx[1], mnx[2], mnx[3]);
        w.MinY = Vector128.Create(mny[0], mny[1], mny[2], mny[3]);
        w.MinZ = Vector128.Create(mnz[0], mnz[1], mnz[2], mnz[3]);
        w.MaxX = Vector128.Create(mxx[0], mxx[1], mxx[2], mxx[3]);
        w.MaxY = Vector128.Create(mxy[0], mxy[1], mxy[2], mxy[3]);
        w.MaxZ = Vector128.Create(mxz[0], mxz[1], mxz[2], mxz[3]);
        w.C0 = codes[0]; w.C1 = codes[1]; w.C2 = codes[2]; w.C3 = codes[3];
        w.Count = n;
        return index;
    }

    private void Bounds(int start, int count, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            var b = _items[i].WorldBoundingBox;
            min = Vector3.Min(min, ShapePiece.V(b.Min));
            max = Vector3.Max(max, ShapePiece.V(b.Max));
        }
    }

    /// <summary>
    /// Half the surface area, enough for comparing costs. A 2 x 3 x 4 box gives 6 + 12 + 8 = 26; an
    /// inverted box is clamped to 0.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var e = Vector3.Max(max - min, Vector3.Zero);
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// Makes a node over _items[start .. start + count), reordering that range, then recurses into
    /// its two halves. Costs only choose between splits, so a range above LeafSize is split
    /// whatever the cost.
    /// </summary>
    private void Build(int nodeIndex, int start, int count)
    {
        Bounds(start, count, out var min, out var max);
        ref var node = ref _nodes[nodeIndex];
        node.Min = min; node.Max = max;
        if (count <= LeafSize) { node.Start = start; node.Count = count; return; }

        // Bins span the centres rather than the full boxes, so one large piece does not squeeze
        // the others into a few bins.
        var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++) { cmin = Vector3.Min(cmin, _centroids[i]); cmax = Vector3.Max(cmax, _centroids[i]); }

        // binned SAH over the three axes
        int bestAxis = -1, bestSplit = 0;
        float bestCost = float.MaxValue;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Get(cmin, axis), hi = Get(cmax, axis);
            // The centres hardly differ on this axis, so it cannot separate them and scale would
            // blow up.
            if (hi - lo < 1e-6f) continue;
            float scale = Bins / (hi - lo);
            binCount.Clear();
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
            for (int i = start; i < start + count; i++)
            {
                // With centres from 0 to 6 scale is 2, so 2.6 falls in bin 5. The centre at 6
                // would give 12, hence the clamp to 11.
                int b = Math.Min(Bins - 1, (int)((Get(_centroids[i], axis) - lo) * scale));
                binCount[b]++;
                var bb = _items[i].WorldBoundingBox;
                binMin[b] = Vector3.Min(binMin[b], ShapePiece.V(bb.Min));
                binMax[b] = Vector3.Max(binMax[b], ShapePiece.V(bb.Max));
            }
            var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue);
            int rc = 0;
            // Sweeps from the right so that entry b describes bins b to the last; the left sweep
            // below can then price each cut in one pass.
            for (int b = Bins - 1; b > 0; b--)
            {
                rc += binCount[b];
                if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                rightCount[b] = rc;
                rightArea[b] = rc > 0 ? Area(rmin, rmax) : 0;
            }
            var lmin = new Vector3(float.MaxValue); var lmax = new Vector3(float.MinValue);
            int lc = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                lc += binCount[b];
                if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                int rcount = rightCount[b + 1];
                // A cut with an empty side separates nothing.
                if (lc == 0 || rcount == 0) continue;
                // Piece count times box area on each side estimates the work of a ray through the
                // node. Cutting at b puts bins 0 to b on the left.
                float cost = lc * Area(lmin, lmax) + rcount * rightArea[b + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestSplit = b; }
            }
        }

        int mid;
        if (bestAxis < 0)
        {
            mid = start + count / 2; // all centroids in one spot
        }
        else
        {
            float lo = Get(cmin, bestAxis), hi = Get(cmax, bestAxis);
            float scale = Bins / (hi - lo);
            int i = start, j = start + count - 1;
            while (i <= j)
            {
                // Must be the same formula as in the binning above, or pieces would land on
                // another side than the one that was priced.
                int b = Math.Min(Bins - 1, (int)((Get(_centroids[i], bestAxis) - lo) * scale));
                if (b <= bestSplit) i++;
                else
                {
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    (_centroids[i], _centroids[j]) = (_centroids[j], _centroids[i]);
                    // i stays put, because the piece just swapped in has not been tested yet.
                    j--;
                }
            }
            mid = i;
            // Both halves must be non-empty, or the recursion would meet the same range again
            // without end.
            if (mid == start || mid == start + count) mid = start + count / 2;
        }

        int left = _nodeCount;
        // Both children are reserved before recursing, which keeps the right one at left + 1.
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Build(left, start, mid - start);
        Build(left + 1, mid, start + count - mid);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Nearest accepted hit closer than <paramref name="bestT"/>, which it lowers.</summary>
    public bool Ray(Vector3 o, Vector3 d, PhysicsWorld accept, ref float bestT, ref ShapePiece? best, ref Vector3 normal)
    {
        if (_nodeCount == 0) return false;
        var ox = Vector128.Create(o.X); var oy = Vector128.Create(o.Y); var oz = Vector128.Create(o.Z);
        // Reciprocals turn the slab divisions below into multiplications.
        var ix = Vector128.Create(Inv(d.X)); var iy = Vector128.Create(Inv(d.Y)); var iz = Vector128.Create(Inv(d.Z));
        var zero = Vector128<float>.Zero;
        var stack = _stack;
        int sp = 0;
        bool found = false;
        stack[sp++] = _wideRoot;
        Span<float> tEnter = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        while (sp > 0)
        {
            int code = stack[--sp];
            if (code < 0)
            {
                ref readonly var leaf = ref _nodes[~code];
                for (int i = leaf.Start; i < leaf.Start + leaf.Count; i++)
                {
                    var p = _items[i];
                    // Stale pieces are skipped first, then the world's own filter decides, both
                    // before the costlier exact test.
                    if (!p.InBvh || !accept.Accept(p)) continue;
                    // The strict comparison means that the first piece found wins at equal
                    // distance, and that the caller's starting bestT is an exclusive limit.
                    if (p.Ray(o, d, out var n, out float t) && t < bestT)
                    {
                        bestT = t; best = p; normal = n; found = true;
                    }
                }
                continue;
            }
            ref readonly var w = ref _wide[code];
            var ax = (w.MinX - ox) * ix; var bx = (w.MaxX - ox) * ix;
            var ay = (w.MinY - oy) * iy; var by = (w.MaxY - oy) * iy;
            var az = (w.MinZ - oz) * iz; var bz = (w.MaxZ - oz) * iz;
            // Latest entry over the three axes, clamped to 0 so that boxes behind the origin fail.
            var lo = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(ax, bx), Vector128.MinNative(ay, by)),
                                         Vector128.MaxNative(Vector128.MinNative(az, bz), zero));
            // Earliest exit, capped by the current bestT. It is read anew for each node, so a hit
            // found meanwhile prunes the boxes beyond it.
            var hi = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(ax, bx), Vector128.MaxNative(ay, by)),
                                         Vector128.MinNative(Vector128.MaxNative(az, bz), Vector128.Create(bestT)));
            var hit = Vector128.LessThanOrEqual(lo, hi).AsInt32() & LaneMasks[w.Count];
            // One bit per lane, lane 0 lowest; a true comparison has its sign bit set.
            uint bits = Vector128.ExtractMostSignificantBits(hit);
            if (bits == 0) continue;
            int k = 0;
            for (int lane = 0; lane < 4; lane++)
            {
                if ((bits & (1u << lane)) == 0) continue;
                float t = lo.GetElement(lane);
                // With lanes 0, 1 and 2 entered at 5, 2 and 8, order becomes 2, 0, 1, so lane 1 is
                // popped first. Near hits found early lower bestT and spare work on the rest.
                int j = k++;
                // insertion: farthest first, so the nearest is popped first
                while (j > 0 && tEnter[j - 1] < t) { tEnter[j] = tEnter[j - 1]; order[j] = order[j - 1]; j--; }
                tEnter[j] = t; order[j] = lane;
            }
            // One node pushes at most four codes. The local alias must be renewed after the
            // resize, or it would go on using the old array.
            if (sp + 4 > stack.Length) { Array.Resize(ref _stack, stack.Length * 2); stack = _stack; }
            for (int i = 0; i < k; i++)
                stack[sp++] = order[i] switch { 0 => w.C0, 1 => w.C1, 2 => w.C2, _ => w.C3 };
        }
        return found;
    }

    /// <summary>Every live piece whose bounds meet the ray within <paramref name="maxT"/>.</summary>
    public void RayCandidates(Vector3 o, Vector3 d, float maxT, List<ShapePiece> into)
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
        int sp = 0;
        // Starts at binary node 0, as this walk does not use the wide nodes. Results are appended,
        // so the caller clears the list.
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[_stack[--sp]];
            if (!Slab(node.Min, node.Max, o, inv, maxT, out _)) continue;
            if (node.Count > 0)
            {
                // The leaf's box was tested, not the box of each piece, so a candidate may still
                // be missed by the ray.
                for (int i = node.Start; i < node.Start + node.Count; i++)
                    if (_items[i].InBvh) into.Add(_items[i]);
                continue;
            }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = node.Start;
            _stack[sp++] = node.Start + 1;
        }
    }

    /// <summary>Every live piece whose bounds overlap the box.</summary>
    public void Query(Vector3 min, Vector3 max, List<ShapePiece> into)
    {
        if (_nodeCount == 0) return;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[_stack[--sp]];
            // Strict comparisons, so boxes that merely touch count as overlapping.
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y || node.Max.Z < min.Z || node.Min.Z > max.Z) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    var p = _items[i];
                    if (!p.InBvh) continue;
                    // The piece's own box is tested again because a leaf box covers up to two
                    // pieces and the space between them.
                    var b = p.WorldBoundingBox;
                    if (b.Max.X < min.X || b.Min.X > max.X || b.Max.Y < min.Y || b.Min.Y > max.Y || b.Max.Z < min.Z || b.Min.Z > max.Z) continue;
                    into.Add(p);
                }
                continue;
            }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = node.Start;
            _stack[sp++] = node.Start + 1;
        }
    }

    /// <summary>
    /// A near-zero component gives a large finite number with its sign kept. Infinity would turn
    /// into NaN when multiplied by 0, which happens when the origin lies exactly on a box plane.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : (v >= 0 ? 1e20f : -1e20f);

    /// <summary>
    /// Scalar version of the test in Ray, for a single box. With a box from -1 to 1 and a ray from
    /// (-3,0,0) along +X, the X slab gives 2 to 4, and the Y and Z slabs give about -1e20 to 1e20,
    /// so tEnter is 2.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(in Vector3 bmin, in Vector3 bmax, in Vector3 o, in Vector3 inv, float maxT, out float tEnter)
    {
        // scalar compares on purpose: the IEEE min/max helpers cost more than the whole test
        float a = (bmin.X - o.X) * inv.X, b = (bmax.X - o.X) * inv.X;
        float tmin = a < b ? a : b, tmax = a < b ? b : a;
        a = (bmin.Y - o.Y) * inv.Y; b = (bmax.Y - o.Y) * inv.Y;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        a = (bmin.Z - o.Z) * inv.Z; b = (bmax.Z - o.Z) * inv.Z;
        lo = a < b ? a : b; hi = a < b ? b : a;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        // An origin inside the box enters at 0. For a box behind the ray tmax is negative, so the
        // comparison below fails.
        if (tmin < 0) tmin = 0;
        tEnter = tmin;
        return tmax >= tmin && tmin <= maxT;
    }
}
