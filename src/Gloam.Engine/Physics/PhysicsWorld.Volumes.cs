/*
 * Tracks which non-trigger colliders overlap trigger colliders and tells the behaviours on both
 * objects when an overlap starts or ends. UpdateVolumes tests character controllers and moved
 * colliders against nearby volumes, compares the pairs it finds with those remembered in _inside,
 * and queues the differences in _events for Notify. When a collider is unregistered, EndVolumesOf
 * takes its pairs out of _inside and parks them in _pendingExits. DispatchPendingExits delivers
 * those leaves at the end of the frame or before the next scan, whichever comes first.
 */
using Jitter2.Collision;

namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct VolumePair
    {
        public Collider Body;
        public Collider Volume;
    }

    private readonly List<CharacterController> _controllers = new();
    private readonly Dictionary<long, VolumePair> _inside = new(64);
    private readonly HashSet<long> _seen = new(64);
    private readonly List<long> _scratchKeys = new();
    private readonly List<ShapePiece> _volumeCandidates = new(128);
    private readonly List<(VolumePair Pair, bool Enter)> _events = new(16);
    private readonly List<VolumePair> _pendingExits = new();
    // one list per nesting level of callbacks, kept between calls
    private readonly List<List<Behaviour>> _behaviourScratch = new();
    private int _notifyDepth;

    /// <summary>
    /// The body id fills the high 32 bits and the volume id the low 32, so body 3 in volume 5 gives
    /// 0x0000000300000005. The uint cast stops sign extension from spilling into the body half.
    /// Argument order matters.
    /// </summary>
    private static long Key(Collider body, Collider volume) => ((long)body.Id << 32) | (uint)volume.Id;

    /// <summary>Number of body/volume overlaps currently known (tests and the debug overlay).</summary>
    public int VolumeOverlapCount => _inside.Count;

    private void UpdateVolumes()
    {
        DispatchPendingExits();
        _seen.Clear();
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var body = list[i];
            // A body that is no controller and has not moved is skipped, so a volume that moves
            // over it raises no enter.
            if (body.isTrigger || !(body is CharacterController || body.HasMoved)) continue;
            foreach (var bp in body.Pieces)
            {
                if (!bp.InWorld) continue;
                var box = bp.WorldBoundingBox;
                Candidates(ShapePiece.V(box.Min), ShapePiece.V(box.Max), _volumeCandidates);
                foreach (var vp in _volumeCandidates)
                {
                    var volume = vp.Owner;
                    if (!volume.isTrigger || !volume.InWorld || volume.SceneObject == body.SceneObject) continue;
                    long key = Key(body, volume);
                    // A body or volume with several pieces can meet the same partner again; one
                    // overlap is enough, so the exact test is skipped.
                    if (_seen.Contains(key)) continue;
                    if (!PiecesOverlap(bp, vp)) continue;
                    _seen.Add(key);
                    if (!_inside.ContainsKey(key))
                    {
                        var pair = new VolumePair { Body = body, Volume = volume };
                        _inside[key] = pair;
                        _events.Add((pair, true));
                    }
                }
            }
        }
        // Known pairs that this scan did not see have ended. Their keys are gathered first so that
        // _inside is not changed while it is being enumerated.
        _scratchKeys.Clear();
        foreach (var kv in _inside)
            if (!_seen.Contains(kv.Key)) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys)
        {
            _events.Add((_inside[k], false));
            _inside.Remove(k);
        }
        // callbacks run after the scan so they may move, disable or destroy anything
        for (int i = 0; i < _events.Count; i++)
        {
            // Count is read again on each pass, so if ClearVolumes runs during a callback the loop
            // ends instead of indexing an emptied list.
            var (pair, enter) = _events[i];
            Notify(pair.Volume, pair.Body, enter);
            Notify(pair.Body, pair.Volume, enter);
        }
        _events.Clear();
    }

    private static bool PiecesOverlap(ShapePiece a, ShapePiece b)
    {
        var sa = new PieceSupport(a);
        var sb = new PieceSupport(b);
        var qa = ShapePiece.J(a.Rotation); var qb = ShapePiece.J(b.Rotation);
        var pa = ShapePiece.J(a.Position); var pb = ShapePiece.J(b.Position);
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }

    /// <summary>A collider left the world: every overlap it had ends with one leave.</summary>
    private void EndVolumesOf(Collider c)
    {
        if (_inside.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _inside)
            if (kv.Value.Body == c || kv.Value.Volume == c) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys)
        {
            // No callback runs here, so unregistering a collider does not enter behaviour code.
            // IsInside already answers false before the leave is delivered.
            _pendingExits.Add(_inside[k]);
            _inside.Remove(k);
        }
    }

    private void DispatchPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        // copy: a leave callback may disable more colliders
        int n = _pendingExits.Count;
        for (int i = 0; i < n; i++)
        {
            var pair = _pendingExits[i];
            Notify(pair.Volume, pair.Body, false);
            Notify(pair.Body, pair.Volume, false);
        }
        _pendingExits.RemoveRange(0, n);
        // Leaves added by callbacks sit behind the first n and survive RemoveRange. With two
        // pending and one added meanwhile, two are removed and this call delivers the third.
        if (_pendingExits.Count > 0) DispatchPendingExits();
    }

    /// <summary>Calls the volume callback on the behaviours of <paramref name="target"/>'s object that listen for it.</summary>
    private void Notify(Collider target, Collider other, bool enter)
    {
        // A destroyed or inactive side hears nothing, but the other side still gets its own Notify
        // call.
        if (target.IsDestroyed) return;
        var obj = target.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var mask = enter ? Callbacks.VolumeEnter : Callbacks.VolumeExit;
        var comps = obj.Components;
        // The depth picks the list, so a nested Notify fills the next one and leaves the outer
        // walk intact.
        if (_notifyDepth == _behaviourScratch.Count) _behaviourScratch.Add(new List<Behaviour>());
        // callbacks may add components or send more volume callbacks; walk a private copy
        var local = _behaviourScratch[_notifyDepth];
        local.Clear();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.CallbackMask & mask) != 0) local.Add(b);
        if (local.Count == 0) return;
        _notifyDepth++;
        try
        {
            for (int i = 0; i < local.Count; i++)
            {
                var b = local[i];
                // Checked again right before the call, because an earlier callback in this loop
                // may have destroyed or disabled this behaviour.
                if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                // Caught per behaviour, so one that throws does not unwind the loop over the rest.
                try
                {
                    if (enter) b.InvokeVolumeEnter(other); else b.InvokeVolumeExit(other);
                }
                catch (Exception ex) { Engine.Fault(b, enter ? "OnVolumeEnter" : "OnVolumeExit", ex); }
            }
        }
        finally
        {
            _notifyDepth--;
            local.Clear();
        }
    }

    /// <summary>
    /// Forgets all overlaps without sending leave callbacks.
    /// </summary>
    private void ClearVolumes()
    {
        _inside.Clear();
        _seen.Clear();
        _events.Clear();
        _pendingExits.Clear();
        _volumeCandidates.Clear();
        // a callback's own walk empties its list when it ends
        if (_notifyDepth == 0) foreach (var l in _behaviourScratch) l.Clear();
    }

    /// <summary>True while <paramref name="body"/> is known to be inside <paramref name="volume"/>.</summary>
    public bool IsInside(Collider body, Collider volume) => _inside.ContainsKey(Key(body, volume));
}
