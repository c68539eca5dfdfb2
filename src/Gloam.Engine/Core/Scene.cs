namespace Gloam.Engine;

/// <summary>
/// A loaded scene: its objects, the behaviours that take per-frame callbacks, and the destroy queue.
/// Unloading discards everything in it.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<object> _destroyQueue = new();
    private long _serial;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Lifecycle = new Lifecycle(this);
        Behaviours = new BehaviourLists();
    }

    public Engine Engine { get; }
    public string Name { get; }
    /// <summary>Index in the scene list, or -1 for a scene built in code or loaded from a file outside the list.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    internal Lifecycle Lifecycle { get; }
    internal BehaviourLists Behaviours { get; }

    /// <summary>Every object of the scene in creation order, inactive ones included.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal long NextSerial() => ++_serial;

    /// <summary>
    /// Creates an object. While the scene is being built (or inside <see cref="Build"/>), its components wait
    /// for activation; in a running scene they are created at once.
    /// </summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name) { Pending = Lifecycle.Building };
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        else o.RefreshActive();
        if (Lifecycle.Building) Lifecycle.PendingObjects.Add(o);
        return o;
    }

    /// <summary>
    /// Builds a group of objects whose lifecycle starts together when <paramref name="build"/> returns:
    /// creation steps (by execution order, then creation order) see every object of the group.
    /// </summary>
    public void Build(Action<Scene> build)
    {
        Lifecycle.BeginBuild();
        try { build(this); }
        finally { Lifecycle.EndBuild(); }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    public SceneObject? FindObject(string name, bool includeInactive = true)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public SceneObject? FindByDataId(string id)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.DataId == id) return o;
        return null;
    }

    public IEnumerable<SceneObject> Roots
    {
        get
        {
            foreach (var o in _objects)
                if (!o.IsDestroyed && o.Transform.Parent == null) yield return o;
        }
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject so && so.IsDestroyed) return;
        if (target is Component c && c.IsDestroyed) return;
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>Runs the destroys queued during the frame.</summary>
    internal void FlushDestroys()
    {
        // destroys may queue more destroys (OnDestroy destroying others): drain until empty
        while (_destroyQueue.Count > 0)
        {
            var item = _destroyQueue[0];
            _destroyQueue.RemoveAt(0);
            if (item is SceneObject so) DestroyObjectNow(so);
            else if (item is Component c) DestroyComponentNow(c);
        }
        if (_removedSinceCompact > 64) CompactObjects();
    }

    private int _removedSinceCompact;

    private readonly Stack<(SceneObject Object, bool ChildrenDone)> _destroyWalk = new();

    // children first, last child first; walked with a stack of its own, since a hierarchy from a file can be as deep as
    // it is long and would overflow the call stack
    private void DestroyObjectNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var walk = _destroyWalk;
        int bottom = walk.Count; // a destroy callback may destroy more objects while this walk runs
        walk.Push((root, false));
        while (walk.Count > bottom)
        {
            var (o, childrenDone) = walk.Pop();
            if (o.IsDestroyed) continue;
            if (!childrenDone)
            {
                walk.Push((o, true));
                var t = o.Transform;
                for (int i = 0; i < t.ChildCount; i++) walk.Push((t.GetChild(i).SceneObject, false));
                continue;
            }
            DestroyOneNow(o);
        }
    }

    private void DestroyOneNow(SceneObject o)
    {
        var tr = o.Transform;
        // children added by a callback while this object's were being destroyed go with it
        for (int i = tr.ChildCount - 1; i >= 0; i--) DestroyObjectNow(tr.GetChild(i).SceneObject);
        bool wasActive = o.ActiveInHierarchy;
        if (wasActive) Lifecycle.DeactivateObject(o);
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--) Lifecycle.DestroyComponent(comps[i], alreadyDisabled: true);
        o.IsDestroyed = true;
        tr.RemoveFromParentForDestroy();
        _removedSinceCompact++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.DestroyComponent(c, alreadyDisabled: false);
        c.SceneObject.RemoveComponentInternal(c);
    }

    private void CompactObjects()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _removedSinceCompact = 0;
    }

    /// <summary>Tears the whole scene down: disable and destroy callbacks for everything, then drop it.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Transform.Parent == null) QueueDestroy(o);
        FlushDestroys();
        _objects.Clear();
        Behaviours.Clear();
        IsUnloaded = true;
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
