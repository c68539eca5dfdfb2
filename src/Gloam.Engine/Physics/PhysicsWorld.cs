/*
 * Keeps the enabled colliders in two broad-phase structures and answers ray, sweep and overlap
 * queries against them. Pieces of colliders that have not moved sit in _static; once a collider
 * moves or changes shape, Register or Sync puts its pieces in _tree for good. A query checks its
 * input, sets the filter fields, gathers pieces from both structures, drops those Accept refuses
 * and runs the exact test on the rest. The filter, _candidates, _stack and _stamp are shared
 * between queries, so queries must not run in parallel.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

/// <summary>
/// Collision queries, trigger volumes and character capsules of the running scene. Colliders register
/// themselves while enabled; moved objects are picked up at the start of every frame and physics step, or
/// at once through <see cref="SyncTransforms"/> / <see cref="SyncTransform"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Every layer but "Ignore Raycast": what a query hits when it names no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    /// <summary>
    /// This is a layer index, not a mask. DefaultRaycastLayers clears bit 2 and so equals
    /// 0xFFFFFFFB.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Shape casts with an unbounded length stop here.</summary>
    public const float MaxCastDistance = 10_000f;

    /// <summary>
    /// The filter refuses every pair, so the tree serves only to answer queries and does not
    /// produce colliding pairs.
    /// </summary>
    private readonly DynamicTree _tree = new(static (_, _) => false);
    private readonly StaticBvh _static = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Scratch list shared by RaycastAll, Cast and Overlap; its contents hold only until the next
    /// of them runs.
    /// </summary>
    private readonly List<ShapePiece> _candidates = new(128);
    /// <summary>
    /// Starts at 1 because Register reads an id of 0 as "never registered".
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Raised by each RaycastAll and Overlap and written to Collider.QueryStamp, which marks a
    /// collider as already reported without a set to fill or flags to reset.
    /// </summary>
    private int _stamp;

    // per-query filter state, read by the cached filter delegate
    private int _qMask;
    private bool _qTriggers;
    private Transform? _qIgnore;

    public PhysicsWorld(Engine engine) : base(engine)
    {
    }

    public Vector3 Gravity => Engine.Project.Gravity;

    /// <summary>The mask of the project's named layers (unknown names add nothing).</summary>
    public LayerMask GetMask(params string[] layerNames) => LayerMask.FromNames(Engine.Project, layerNames);

    /// <summary>Index of a named layer of the project, or -1.</summary>
    public int NameToLayer(string layerName) => Engine.Project.LayerIndex(layerName);

    /// <summary>
    /// Synchronise moved objects before every query (off by default: moved objects are picked up at the start of
    /// each frame and physics step, or at once through <see cref="SyncTransforms"/>).
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Colliders currently in the world (enabled, on active objects).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- registration and synchronisation ----

    internal void Register(Collider c)
    {
        // Registering twice does nothing, so a collider appears in the list once.
        if (c.InWorld) return;
        c.InWorld = true;
        bool first = c.Id == 0;
        // The id is kept through a disable and enable, so the pair keys built from it stay the
        // same for the collider's whole life.
        if (first) c.Id = _nextId++;
        _colliders.Add(c);
        // Controllers count as dynamic from the start, so the loop below puts their pieces in the
        // tree and not in the static hierarchy. This has to happen before that loop.
        if (c is CharacterController cc) { _controllers.Add(cc); c.Dynamic = true; }
        // back unchanged after a disable: its place in the static hierarchy is still good
        bool unchanged = !first && c.Transform.Version == c.SyncedVersion && !c.ShapeChanged();
        if (!unchanged)
        {
            // A first registration is neither moved nor dynamic. A collider that comes back
            // changed becomes dynamic, but HasMoved is set only when its transform changed, not
            // when its shape alone did.
            if (!first) { c.HasMoved |= c.Transform.Version != c.SyncedVersion; c.Dynamic = true; }
            // Taken before UpdatePieces, so that when it returns true the previous pieces can
            // still be pulled from the tree and stripped of their static slot.
            var old = c.Pieces;
            if (c.UpdatePieces())
                foreach (var p in old) { RemovePiece(p); p.InBvh = p.BvhSlot = false; }
            c.SyncedVersion = c.Transform.Version;
        }
        foreach (var p in c.Pieces)
        {
            // Dynamic pieces go to the tree. An invalid piece also goes through Refresh, which
            // keeps it out of both structures until a later Sync finds it valid.
            if (c.Dynamic || !p.Valid) { Refresh(p); continue; }
            // Unregister clears InBvh but leaves BvhSlot, so a returning piece is switched back on
            // in its old place instead of being added again.
            if (p.BvhSlot) p.InBvh = true;
            else _static.Add(p);
        }
        WarnIfBroken(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        // Cleared first; Accept tests this flag, so queries refuse the collider from here on even
        // where a structure still holds its pieces.
        c.InWorld = false;
        _colliders.Remove(c);
        if (c is CharacterController cc) _controllers.Remove(cc);
        // BvhSlot is left set on purpose here: it is what lets Register reuse the place in the
        // static hierarchy.
        foreach (var p in c.Pieces) { RemovePiece(p); p.InBvh = false; }
        EndVolumesOf(c);
    }

    /// <summary>Puts a piece in the tree, updates it, or keeps it out while its pose or shape is broken.</summary>
    private void Refresh(ShapePiece p)
    {
        // Validity is tested first, so a piece that turns bad leaves the tree, and the first
        // Refresh after it recovers adds it again.
        if (!p.Valid) { RemovePiece(p); return; }
        if (p.InTree) { _tree.Update(p); return; }
        _tree.AddProxy(p, false);
        p.InTree = true;
    }

    /// <summary>
    /// Degenerate pieces are invalid too but do not count as broken. WarnedBroken limits the
    /// message to one per collider, since a bad pose would otherwise log on each sync.
    /// </summary>
    private void WarnIfBroken(Collider c)
    {
        bool broken = false;
        foreach (var p in c.Pieces) broken |= !p.Valid && !p.Degenerate;
        if (broken && !c.WarnedBroken)
        {
            c.WarnedBroken = true;
            Engine.Log.Error($"Collider on '{c.Name}' has a non-finite or far-out pose; it is left out of collisions until it moves back.");
        }
    }

    private void RemovePiece(ShapePiece p)
    {
        // Makes removal repeatable, so callers need not know whether the piece ever reached the
        // tree.
        if (!p.InTree) return;
        _tree.RemoveProxy(p);
        p.InTree = false;
    }

    /// <summary>Moves every collider whose object moved (or whose shape changed) since the last synchronisation.</summary>
    public void SyncTransforms()
    {
        // A nested call returns at once and leaves the remaining colliders to the outer loop.
        if (_inSync) return;
        _inSync = true;
        try
        {
            var list = _colliders;
            // Indexing with a fresh Count tolerates a list that changes during Sync, where a
            // foreach would throw.
            for (int i = 0; i < list.Count; i++) Sync(list[i]);
        }
        finally { _inSync = false; }
    }

    // a resized capsule queries the world while it is being synchronised
    private bool _inSync;

    /// <summary>Moves the colliders of one object and its descendants at once.</summary>
    public void SyncTransform(SceneObject obj)
    {
        // The whole collider list is scanned, so the cost grows with the world and not with the
        // size of the object.
        var list = _colliders;
        var root = obj.Transform;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.SceneObject == obj || c.Transform.IsChildOf(root)) Sync(c);
        }
    }

    /// <summary>
    /// Compares the transform's version and the shape with the last synchronised state and returns
    /// early if both are the same. Otherwise it rebuilds the pieces and moves them to the dynamic
    /// tree.
    /// </summary>
    internal void Sync(Collider c)
    {
        int v = c.Transform.Version;
        bool reshaped = c.ShapeChanged();
        if (v == c.SyncedVersion && !reshaped) return;
        // Only a new pose counts as movement. A change of shape alone makes the collider dynamic
        // but does not make UpdateVolumes start testing it as a body.
        if (v != c.SyncedVersion) c.HasMoved = true;
        c.SyncedVersion = v;
        c.Dynamic = true;
        var old = c.Pieces;
        if (c.UpdatePieces())
            foreach (var p in old) { RemovePiece(p); p.InBvh = p.BvhSlot = false; }
        foreach (var p in c.Pieces)
        {
            // it moves: from now on it lives in the dynamic tree
            p.InBvh = p.BvhSlot = false;
            Refresh(p);
        }
        WarnIfBroken(c);
        // Has to come last: the controller queries the world here and needs its new pieces and
        // their tree boxes in place.
        if (reshaped && c is CharacterController cc) cc.ResolveAfterResize();
    }

    protected internal override void BeginFrame()
    {
        SwapDebugRays();
        SyncTransforms();
    }

    protected internal override void FixedStep(float dt)
    {
        // The order matters: poses first, then the tree, then the volume scan, which reads both.
        // Volume callbacks therefore run inside the fixed step.
        SyncTransforms();
        _tree.Update(false, dt);
        UpdateVolumes();
    }

    /// <summary>
    /// Leaves from colliders disabled after the last fixed step still go out in this frame, even if
    /// no step ran in it.
    /// </summary>
    protected internal override void EndFrame() => DispatchPendingExits();

    protected internal override void SceneCreated(Scene scene) => Clear();
    protected internal override void SceneUnloaded(Scene scene) => Clear();

    /// <summary>
    /// Empties the world without going through Unregister, so no leave callbacks are sent.
    /// Colliders lose InWorld but keep their id, which lets them register again later.
    /// </summary>
    private void Clear()
    {
        foreach (var c in _colliders)
        {
            c.InWorld = false;
            foreach (var p in c.Pieces) RemovePiece(p);
        }
        _static.Clear();
        _colliders.Clear();
        _controllers.Clear();
        // the query scratch list still points at the last query's pieces, and through them at the old scene
        _candidates.Clear();
        ClearVolumes();
    }

    // ---- filtering ----

    private bool HitsTriggers(QueryTriggers t) => t switch
    {
        QueryTriggers.Collide => true,
        QueryTriggers.Ignore => false,
        _ => Engine.Project.QueriesHitTriggers,
    };

    /// <summary>
    /// Fills the state Accept reads. Anything that can run another query, such as a sync that
    /// resizes a controller, replaces these values.
    /// </summary>
    private void SetFilter(int mask, QueryTriggers triggers, Transform? ignore)
    {
        _qMask = mask;
        _qTriggers = HitsTriggers(triggers);
        _qIgnore = ignore;
    }

    internal bool Accept(ShapePiece p)
    {
        var c = p.Owner;
        if (!c.InWorld) return false;
        // The & 31 keeps the shift within the mask's 32 bits. Layer 2 tests bit value 4.
        if ((_qMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        if (c.isTrigger && !_qTriggers) return false;
        if (_qIgnore != null && c.Transform.IsChildOf(_qIgnore)) return false;
        return true;
    }

    /// <summary>
    /// Passed by reference as a generic struct, so the tree can call Add without boxing it. It
    /// holds only a reference to the caller's list, so a copy would still fill the same one.
    /// </summary>
    private struct PieceSink(List<ShapePiece> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ShapePiece p) list.Add(p);
        }
    }

    /// <summary>
    /// Replaces the contents of the list with the pieces whose boxes meet the given box. Neither
    /// the filter nor an exact shape test has been applied, so the caller must do both.
    /// </summary>
    internal void Candidates(Vector3 min, Vector3 max, List<ShapePiece> into)
    {
        // Done before the list is cleared, because a controller resized during the sync may run
        // queries that fill the same list.
        if (AutoSyncTransforms && !_inSync) SyncTransforms();
        into.Clear();
        _static.BuildIfDirty();
        _static.Query(min, max, into);
        var sink = new PieceSink(into);
        var box = new JBoundingBox(ShapePiece.J(min), ShapePiece.J(max));
        _tree.Query(ref sink, in box);
    }

    // ---- rays ----

    /// <summary>Nearest hit of a ray. A ray that starts inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
        => RaycastIgnoring(origin, direction, maxDistance, mask, triggers, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => RaycastIgnoring(origin, direction, maxDistance, layerMask, triggers, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => RaycastIgnoring(origin, direction, maxDistance, layerMask, triggers, null, out _);

    /// <summary>Like <see cref="Raycast(Vector3, Vector3, float, LayerMask, QueryTriggers, out RaycastHit)"/>, skipping the colliders of <paramref name="ignore"/> and its descendants.</summary>
    public bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers,
        SceneObject? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN fails as well. A direction of almost zero
        // length cannot be normalised, and the call counts as a miss; an infinite maxDistance is
        // allowed.
        if (!(len > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) { RecordRay(origin, direction, maxDistance, false, default); return false; }
        var dir = direction / len;
        SetFilter(mask.Value, triggers, ignore?.Transform);
        // An unbounded ray gets the largest finite float as its limit, since this value also
        // starts the nearest-hit comparison.
        float maxT = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = TreeRay(origin, dir, maxT, out var piece, out var normal, out float lambda);
        // Cleared so that the field does not keep the ignored object reachable and does not leak
        // into a later filter.
        _qIgnore = null;
        if (!ok || piece == null) { RecordRay(origin, dir, maxDistance, false, default); return false; }
        hit.Collider = piece.Owner;
        // The direction has length 1, so lambda is a distance: direction (0,0,2) with lambda 5
        // gives a point 5 units away, not 10.
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        RecordRay(origin, dir, maxDistance, true, hit.Point);
        return true;
    }

    /// <summary>
    /// Traversal stack of TreeRay, kept between rays; once grown, it stays at the larger size.
    /// </summary>
    private int[] _stack = new int[64];

    /// <summary>Nearest accepted hit: walks the broad-phase tree front to back and prunes by the best hit so far.</summary>
    private bool TreeRay(Vector3 o, Vector3 d, float maxT, out ShapePiece? best, out Vector3 normal, out float bestT)
    {
        // bestT starts at the range limit, so one comparison handles both the maximum distance and
        // pruning by the nearest hit so far.
        best = null; normal = default; bestT = maxT;
        if (AutoSyncTransforms && !_inSync) SyncTransforms();
        _static.BuildIfDirty();
        // Goes first, so a hit in the static hierarchy already shortens bestT and lets the tree
        // walk below skip more nodes.
        _static.Ray(o, d, this, ref bestT, ref best, ref normal);
        var nodes = _tree.Nodes;
        int root = _tree.Root;
        if (root == DynamicTree.NullNode || _colliders.Count == 0) return best != null;
        var inv = Vector128.Create(Inv(d.X), Inv(d.Y), Inv(d.Z), 0f);
        var ov = Vector128.Create(o.X, o.Y, o.Z, 0f);
        var stack = _stack;
        int sp = 0;
        if (!SlabEnter(nodes[root].ExpandedBox, ov, inv, bestT, out _)) return best != null;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (node.IsLeaf)
            {
                // The filter is cheaper than the exact shape test, so it runs first.
                if (node.Proxy is not ShapePiece p || !Accept(p)) continue;
                if (p.Ray(o, d, out var n, out float t) && t < bestT)
                {
                    bestT = t; best = p; normal = n;
                }
                continue;
            }
            // Children are tested against the current bestT, so nodes pushed before a nearer hit
            // was found lose their subtrees here.
            bool hl = SlabEnter(nodes[node.Left].ExpandedBox, ov, inv, bestT, out float tl);
            bool hr = SlabEnter(nodes[node.Right].ExpandedBox, ov, inv, bestT, out float tr);
            // A turn pushes at most two nodes, so room for two is enough. Resize replaces the
            // array in the field, so the local must be read again afterwards.
            if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
            stack = _stack;
            // the nearer child is popped first
            if (hl && hr)
            {
                if (tl <= tr) { stack[sp++] = node.Right; stack[sp++] = node.Left; }
                else { stack[sp++] = node.Left; stack[sp++] = node.Right; }
            }
            else if (hl) stack[sp++] = node.Left;
            else if (hr) stack[sp++] = node.Right;
        }
        return best != null;
    }

    /// <summary>
    /// Near-zero components give plus or minus 1e20 instead of infinity. An origin lying exactly on
    /// a box face then yields 0 * 1e20 = 0 in SlabEnter, where 0 * infinity would be NaN.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : (v >= 0 ? 1e20f : -1e20f);

    /// <summary>
    /// Intersects the ray's ranges on the three axes. From (0,0,0) along +X, a box from (2,-1,-1)
    /// to (4,1,1) gives 2 to 4 on X and about -1e20 to 1e20 on Y and Z, so tmin is 2, tmax is 4 and
    /// the box is hit if maxT is at least 2.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SlabEnter(in TreeBox b, Vector128<float> o, Vector128<float> inv, float maxT, out float tEnter)
    {
        // plain compares: MathF.Min/Max pay for NaN and signed-zero rules we do not need here
        var t1 = (b.VectorMin - o) * inv;
        var t2 = (b.VectorMax - o) * inv;
        // Sorts the two plane distances per axis, since a negative direction meets the maximum
        // face first.
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        float l0 = lo.GetElement(0), l1 = lo.GetElement(1), l2 = lo.GetElement(2);
        float h0 = hi.GetElement(0), h1 = hi.GetElement(1), h2 = hi.GetElement(2);
        float tmin = l0 > l1 ? l0 : l1;
        if (l2 > tmin) tmin = l2;
        // An origin inside the box enters at 0. A box wholly behind, say -4 to -2, ends with tmin
        // 0 and tmax -2 and is refused.
        if (tmin < 0) tmin = 0;
        float tmax = h0 < h1 ? h0 : h1;
        if (h2 < tmax) tmax = h2;
        tEnter = tmin;
        return tmax >= tmin && tmin <= maxT;
    }

    public bool Linecast(Vector3 from, Vector3 to, LayerMask mask, out RaycastHit hit, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var d = to - from;
        float l = d.Length();
        // Points this close give no usable direction, so the result is a miss.
        if (l < 1e-9f) { hit = default; return false; }
        return Raycast(from, d, l, mask, triggers, out hit);
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit) => Linecast(from, to, DefaultRaycastLayers, out hit);

    private sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Every hit along the ray (one per collider, the nearest), appended to <paramref name="results"/> sorted by distance; returns the count added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, List<RaycastHit> results)
    {
        float len = direction.Length();
        // Bad input returns 0 and leaves results as it was.
        if (!(len > 1e-12f) || !(maxDistance > 0)) return 0;
        var dir = direction / len;
        if (AutoSyncTransforms && !_inSync) SyncTransforms();
        SetFilter(mask.Value, triggers, null);
        _candidates.Clear();
        var sink = new PieceSink(_candidates);
        var o = ShapePiece.J(origin); var jd = ShapePiece.J(dir);
        _tree.Query(ref sink, in o, in jd);
        _static.BuildIfDirty();
        _static.RayCandidates(origin, dir, maxDistance, _candidates);
        int start = results.Count;
        int stamp = ++_stamp;
        foreach (var p in _candidates)
        {
            if (!Accept(p)) continue;
            // The tree query takes no length, so the range limit is applied here; a hit at exactly
            // maxDistance is kept.
            if (!p.Ray(origin, dir, out var n, out float t) || t > maxDistance) continue;
            var c = p.Owner;
            // This collider already has an entry from this call. If one piece is hit at 5 and a
            // later one at 3, the entry is replaced with 3 and the count stays 1. The search
            // begins at start, so the caller's earlier entries are not touched.
            if (c.QueryStamp == stamp)
            {
                // a mesh: keep the nearest triangle
                for (int i = start; i < results.Count; i++)
                    if (results[i].Collider == c && results[i].Distance > t)
                        results[i] = new RaycastHit { Collider = c, Distance = t, Point = origin + dir * t, Normal = n };
                continue;
            }
            c.QueryStamp = stamp;
            results.Add(new RaycastHit { Collider = c, Distance = t, Point = origin + dir * t, Normal = n });
        }
        int added = results.Count - start;
        // Only the added range is sorted. List.Sort is unstable, so hits at equal distances have
        // no fixed order.
        if (added > 1) results.Sort(start, added, HitDistanceComparer.Instance);
        RecordRay(origin, dir, maxDistance, added > 0, added > 0 ? results[start].Point : default);
        return added;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => RaycastAll(origin, direction, maxDistance, layerMask, triggers, results);

    // ---- shape casts ----

    /// <summary>Sweeps a sphere; colliders it overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        // A zero, negative or NaN radius turns into a plain ray, whereas CapsuleCast reports a
        // miss.
        if (!(radius > 0)) return Raycast(origin, direction, maxDistance, mask, triggers, out hit);
        var q = SupportPrimitives.CreateSphere(radius);
        return Cast(q, Quaternion.Identity, origin, new Vector3(radius), direction, maxDistance, mask, triggers, out hit);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>Sweeps a capsule whose sphere centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!(radius > 0)) return false;
        CapsulePose(point1, point2, out var center, out var rot, out float half);
        var q = SupportPrimitives.CreateCapsule(radius, half);
        // Half the axis plus the radius on each axis: points (0,0,0) and (0,2,0) with radius 0.5
        // give (0.5, 1.5, 0.5).
        var ext = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        return Cast(q, rot, center, ext, direction, maxDistance, mask, triggers, out hit);
    }

    /// <summary>Sweeps an oriented box.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        // Negative sizes are mirrored and flat ones thickened to 1e-4, so the box always has some
        // volume.
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var q = SupportPrimitives.CreateBox(ShapePiece.J(halfExtents));
        // The length of the half extents is the radius of the enclosing sphere, so the bounds hold
        // for any rotation: (1,2,2) gives 3.
        float r = halfExtents.Length();
        return Cast(q, rotation, center, new Vector3(r), direction, maxDistance, mask, triggers, out hit);
    }

    /// <summary>
    /// Turns two sphere centres into a centre, a rotation of the Y axis onto their line, and half
    /// their distance without the radius. Coincident points give half length 0 and no rotation,
    /// which is a sphere.
    /// </summary>
    internal static void CapsulePose(Vector3 p1, Vector3 p2, out Vector3 center, out Quaternion rot, out float halfLength)
    {
        center = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        float l = axis.Length();
        halfLength = l * 0.5f;
        rot = l > 1e-6f ? FromTo(Vector3.UnitY, axis / l) : Quaternion.Identity;
    }

    /// <summary>
    /// Shortest rotation between two vectors, which must both have unit length for the dot product
    /// to be the cosine of their angle.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // For opposite vectors the cross product and 1 + d both vanish, so a half turn about
            // any perpendicular axis is used. If from lies along X, the first cross product is
            // zero too and Z takes over.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // The cross product with 1 + d, normalised, gives the half-angle quaternion. From Y to X:
        // cross (0,0,-1), d = 0, so the result is (0,0,-0.707,0.707), a turn of -90 degrees about
        // Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    private bool Cast<T>(in T shape, Quaternion rot, Vector3 origin, Vector3 extent, Vector3 direction, float maxDistance,
        LayerMask mask, QueryTriggers triggers, out RaycastHit hit) where T : ISupportMappable
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        var dir = direction / len;
        // Keeps the swept box below finite, so hits beyond MaxCastDistance are not found even when
        // the caller asks for more.
        float dist = MathF.Min(maxDistance, MaxCastDistance);
        var end = origin + dir * dist;
        // The box covers the whole sweep: from the origin 10 units along X with extent 1 it runs
        // from (-1,-1,-1) to (11,1,1).
        Candidates(Vector3.Min(origin, end) - extent, Vector3.Max(origin, end) + extent, _candidates);
        // Set after Candidates, whose sync may run other queries that overwrite the filter.
        SetFilter(mask.Value, triggers, null);
        var qa = ShapePiece.J(rot);
        var pa = ShapePiece.J(origin);
        var sweep = ShapePiece.J(dir);
        var zero = JVector.Zero;
        float best = float.MaxValue;
        foreach (var p in _candidates)
        {
            if (!Accept(p)) continue;
            var sup = new PieceSupport(p);
            var qb = ShapePiece.J(p.Rotation);
            var pb = ShapePiece.J(p.Position);
            // Only the query shape moves and the piece has zero velocity, so with a unit direction
            // lambda is the distance travelled.
            if (!NarrowPhase.Sweep(shape, sup, qa, qb, pa, pb, sweep, zero, out _, out var pointB, out var n, out float lambda)) continue;
            // A lambda of 0 or less means the shapes already touch at the start, which is not
            // reported. On a tie the piece found first stays.
            if (lambda <= 0 || lambda > dist || lambda >= best) continue;
            best = lambda;
            hit.Collider = p.Owner;
            hit.Distance = lambda;
            hit.Point = ShapePiece.V(pointB);
            hit.Normal = -ShapePiece.V(n);
        }
        return hit.Collider != null;
    }

    // ---- overlaps ----

    /// <summary>Colliders touching the sphere, appended to <paramref name="results"/> (each once); returns the count added.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius > 0)) return 0;
        var q = SupportPrimitives.CreateSphere(radius);
        return Overlap(q, Quaternion.Identity, position, new Vector3(radius), mask, triggers, results, null);
    }

    /// <summary>
    /// This short form searches all layers, including the one DefaultRaycastLayers leaves out.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results) => OverlapSphere(position, radius, results, LayerMask.Everything);

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var q = SupportPrimitives.CreateBox(ShapePiece.J(halfExtents));
        return Overlap(q, rotation, center, new Vector3(halfExtents.Length()), mask, triggers, results, null);
    }

    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius > 0)) return 0;
        CapsulePose(point1, point2, out var c, out var rot, out float half);
        var q = SupportPrimitives.CreateCapsule(radius, half);
        var ext = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        return Overlap(q, rot, c, ext, mask, triggers, results, null);
    }

    public bool CheckSphere(Vector3 position, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius > 0)) return false;
        var q = SupportPrimitives.CreateSphere(radius);
        // Passing no list makes Overlap stop at the first match, so the count is 0 or 1.
        return Overlap(q, Quaternion.Identity, position, new Vector3(radius), mask, triggers, null, null) > 0;
    }

    /// <summary>
    /// Uses DefaultRaycastLayers, so unlike the short OverlapSphere it skips the Ignore Raycast
    /// layer.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius) => CheckSphere(position, radius, DefaultRaycastLayers);

    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius > 0)) return false;
        CapsulePose(point1, point2, out var c, out var rot, out float half);
        var q = SupportPrimitives.CreateCapsule(radius, half);
        var ext = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        return Overlap(q, rot, c, ext, mask, triggers, null, null) > 0;
    }

    /// <summary>With <paramref name="results"/> null, stops at the first overlap.</summary>
    private int Overlap<T>(in T shape, Quaternion rot, Vector3 center, Vector3 extent, LayerMask mask, QueryTriggers triggers,
        List<Collider>? results, Transform? ignore) where T : ISupportMappable
    {
        if (!IsFinite(center)) return 0;
        Candidates(center - extent, center + extent, _candidates);
        SetFilter(mask.Value, triggers, ignore);
        var qa = ShapePiece.J(rot);
        var pa = ShapePiece.J(center);
        int stamp = ++_stamp;
        int count = 0;
        foreach (var p in _candidates)
        {
            var c = p.Owner;
            // The stamp is set only after an exact overlap, so a collider whose first piece misses
            // still gets its other pieces tested, while one already counted is skipped.
            if (c.QueryStamp == stamp || !Accept(p)) continue;
            var sup = new PieceSupport(p);
            var qb = ShapePiece.J(p.Rotation);
            var pb = ShapePiece.J(p.Position);
            if (!NarrowPhase.Overlap(shape, sup, qa, qb, pa, pb)) continue;
            c.QueryStamp = stamp;
            count++;
            if (results == null) break;
            results.Add(c);
        }
        _qIgnore = null;
        return count;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
