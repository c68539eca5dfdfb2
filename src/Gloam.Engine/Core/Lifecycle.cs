/*
 * Runs the create, enable, disable and destroy callbacks of a scene's components and keeps the
 * lists of behaviours called each frame. Lifecycle holds back activation while a build is open and
 * flushes it, sorted, when the outermost build ends. BehaviourLists files enabled behaviours by
 * callback mask and queues their one-time start, which must run before a walk will call them.
 * OrderedBehaviourList keeps each list sorted by serial and stays valid when callbacks change it
 * during a walk.
 */
namespace Gloam.Engine;

/// <summary>The one place that decides when a component's lifecycle callbacks run.</summary>
internal sealed class Lifecycle(Scene scene)
{
    /// <summary>
    /// Builds may nest; only the EndBuild that brings this back to zero runs the callbacks.
    /// </summary>
    private int _buildDepth;
    internal readonly List<SceneObject> PendingObjects = new();
    private readonly List<Component> _scratch = new();

    public bool Building => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Copied and cleared first, so a callback that opens its own build starts from an empty
        // pending list.
        var objects = PendingObjects.ToArray();
        PendingObjects.Clear();
        // active flags were kept current while pending; only the callbacks are left to run
        foreach (var o in objects) o.Pending = false;

        _scratch.Clear();
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed)
                foreach (var c in o.Components) _scratch.Add(c);
        // stable: creation order within the same execution order
        var ordered = _scratch.ToArray();
        _scratch.Clear();
        // Sorts by CreationOrder, then Serial; components that are not behaviours count as order
        // 0. A behaviour with order -5 and serial 9 therefore runs before one with order 0 and
        // serial 2.
        var keys = new (int, long)[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
            keys[i] = (ordered[i] is Behaviour b ? b.CreationOrder : 0, ordered[i].Serial);
        Array.Sort(keys, ordered);
        foreach (var c in ordered)
        {
            // Checked again here because a callback earlier in this loop may have destroyed,
            // activated or deactivated this component.
            if (c.IsDestroyed || c.Created || !c.SceneObject.ActiveInHierarchy) continue;
            Activate(c);
        }
    }

    /// <summary>Creation (once) and enable of one component on an active object.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        var probe = scene.Engine.AllocationProbe;
        long a = probe != null ? AllocationProbe.Now() : 0;
        if (!c.Created)
        {
            // Set before the callback, so activating the component again from inside it cannot
            // create it twice.
            c.Created = true;
            c.InternalCreate();
            if (probe != null) a = probe.Since(a, "OnCreate", c.GetType());
            // The create callback may destroy or deactivate its own object. Created stays true, so
            // a later activation goes straight to enable.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c is Behaviour b) { if (b.Enabled) b.InternalEnable(); }
        else c.InternalEnable();
        probe?.Since(a, "OnEnable", c.GetType());
    }

    public void ActivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A callback may switch the object off midway; the remaining components then wait for
            // its next activation.
            if (!o.ActiveInHierarchy) return;
            Activate(comps[i]);
        }
    }

    public void DeactivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A component that was never created was never enabled, so it has nothing to undo.
            if (c.IsDestroyed || !c.Created) continue;
            var probe = scene.Engine.AllocationProbe;
            long a = probe != null ? AllocationProbe.Now() : 0;
            if (c is Behaviour b)
            {
                // Routines stop even when the behaviour itself is disabled, since they belong to
                // the object being active.
                scene.Engine.Routines.StopAll(b);
                if (b.Enabled) b.InternalDisable();
            }
            else c.InternalDisable();
            probe?.Since(a, "OnDisable", c.GetType());
        }
    }

    /// <summary>
    /// Order matters: routines stop, then disable, then destroy, and only then is the component
    /// marked and taken off the lists. Pass alreadyDisabled when the disable callback has run, or
    /// it runs twice. A component never created gets neither callback.
    /// </summary>
    public void DestroyComponent(Component c, bool alreadyDisabled)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            scene.Engine.Routines.StopAll(b);
            if (!alreadyDisabled && b.Created && b.Enabled && b.SceneObject.ActiveInHierarchy) b.InternalDisable();
        }
        else if (!alreadyDisabled && c.Created && c.SceneObject.ActiveInHierarchy) c.InternalDisable();
        if (c.Created) c.InternalDestroy();
        c.IsDestroyed = true;
        if (c is Behaviour bb) scene.Behaviours.OnDestroyed(bb);
    }
}

/// <summary>
/// The per-frame callback lists, kept in creation order. Changes made while a list is being walked
/// take effect after the walk, so a callback can enable or disable anything safely.
/// </summary>
internal sealed class BehaviourLists
{
    public readonly OrderedBehaviourList Frame = new();
    public readonly OrderedBehaviourList LateFrame = new();
    public readonly OrderedBehaviourList PhysicsStep = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startRunning = new();

    public void OnEnabled(Behaviour b)
    {
        var m = b.CallbackMask;
        if ((m & Callbacks.Frame) != 0) Frame.Add(b);
        if ((m & Callbacks.LateFrame) != 0) LateFrame.Add(b);
        if ((m & Callbacks.PhysicsStep) != 0) PhysicsStep.Add(b);
        // StartQueued keeps a behaviour that is toggled several times before its start from being
        // queued more than once.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    /// <summary>
    /// Leaves the start queue alone; RunStarts drops entries that are no longer active.
    /// </summary>
    public void OnDisabled(Behaviour b)
    {
        var m = b.CallbackMask;
        if ((m & Callbacks.Frame) != 0) Frame.Remove(b);
        if ((m & Callbacks.LateFrame) != 0) LateFrame.Remove(b);
        if ((m & Callbacks.PhysicsStep) != 0) PhysicsStep.Remove(b);
    }

    public void OnDestroyed(Behaviour b) => OnDisabled(b);

    public bool HasPendingStarts => _startQueue.Count > 0;

    /// <summary>Start-up steps of every behaviour enabled since the last call, in the order they were enabled.</summary>
    public void RunStarts()
    {
        // Each pass moves the queue into a separate batch, so behaviours enabled by a start
        // callback are queued safely and started by the next pass of this same call.
        while (_startQueue.Count > 0)
        {
            _startRunning.Clear();
            _startRunning.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startRunning)
            {
                // Cleared before the checks, so a behaviour skipped as inactive can queue again.
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // will queue again on its next enable
                b.InvokeStart();
            }
        }
        _startRunning.Clear();
    }

    public void Clear()
    {
        Frame.Clear(); LateFrame.Clear(); PhysicsStep.Clear();
        _startQueue.Clear();
    }
}

/// <summary>
/// Two parallel arrays sorted by serial. A removed entry leaves a null hole but keeps its serial,
/// so binary search still works; _count includes the holes.
/// </summary>
internal sealed class OrderedBehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private long[] _serials = new long[64];
    private int _count;
    private int _holes;
    private int _walking;
    private readonly List<Behaviour> _pendingAdds = new();

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        // Inserting shifts later entries, which would make a running walk call one behaviour
        // twice.
        if (_walking > 0) { _pendingAdds.Add(b); return; }
        Insert(b);
    }

    private void Insert(Behaviour b)
    {
        int i = Search(b.Serial);
        if (i >= 0)
        {
            if (_items[i] != null) return;
            _items[i] = b; // refill its hole
            _holes--;
            return;
        }
        // A failed search returns the complement of the insertion index: with serials 3, 7, 9,
        // adding 8 gives ~2, so 8 goes to index 2 and 9 moves to 3.
        i = ~i;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _serials, _count * 2);
        }
        Array.Copy(_items, i, _items, i + 1, _count - i);
        Array.Copy(_serials, i, _serials, i + 1, _count - i);
        _items[i] = b;
        _serials[i] = b.Serial;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        // Also cancels an add still waiting for the walk to end.
        _pendingAdds.Remove(b);
        int i = Search(b.Serial);
        if (i < 0 || _items[i] == null) return;
        // Nothing shifts, so indexes held by a walk stay valid, and a walk that has not reached
        // this entry skips it.
        _items[i] = null;
        _holes++;
    }

    private int Search(long serial) => Array.BinarySearch(_serials, 0, _count, serial);

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0; _holes = 0;
        _pendingAdds.Clear();
    }

    /// <summary>Calls <paramref name="call"/> on each live, started behaviour in creation order.</summary>
    public void Walk(Action<Behaviour> call)
    {
        _walking++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b == null || !b.Started) continue;
                call(b);
            }
        }
        finally
        {
            // Walks can nest, so only the outermost one may move entries; finally ensures this
            // even when a callback throws.
            if (--_walking == 0) AfterWalk();
        }
    }

    private void AfterWalk()
    {
        // Compacts once a quarter of the slots are holes: 3 of 12 is enough, 2 of 12 waits.
        if (_holes > 0 && _holes * 4 >= _count) Compact();
        if (_pendingAdds.Count > 0)
        {
            // A behaviour added during the walk may have been switched off since, so its state is
            // checked again.
            foreach (var b in _pendingAdds)
                if (b.IsActiveAndEnabled) Insert(b);
            _pendingAdds.Clear();
        }
    }

    private void Compact()
    {
        // The write index never passes the read index, so entries move down in place and keep
        // their order.
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_items[r] == null) continue;
            _items[w] = _items[r];
            _serials[w] = _serials[r];
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
