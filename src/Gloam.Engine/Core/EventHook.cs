namespace Gloam.Engine;

/// <summary>
/// A list of callbacks invoked together, in order: the bindings read from scene data first, then the
/// listeners added in code. Invoking an empty hook does nothing. Listeners may be added or removed while
/// the hook runs; the change applies from the next invocation.
/// </summary>
public sealed class EventHook
{
    private readonly List<Action> _bindings = new();
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private int _count;
    private int _running;
    private bool _dirty;
    // listeners there is room for from the start, for a hook first listened to in play (a button first shown then)
    private readonly int _room;

    public EventHook() { }

    /// <summary>A hook with room for <paramref name="listeners"/> listeners besides its bindings.</summary>
    public EventHook(int listeners)
    {
        _room = listeners;
        _listeners = new(listeners);
        _snapshot = new Action[listeners];
    }

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a binding from scene data (runs before every listener).</summary>
    public void AddBinding(Action call) { _bindings.Add(call); Added(); }
    public void AddListener(Action call) { _listeners.Add(call); Added(); }
    public void RemoveListener(Action call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) Rebuild();
        var calls = _snapshot;
        int n = _count;
        _running++;
        try { for (int i = 0; i < n; i++) calls[i](); }
        finally { _running--; }
    }

    // room is made when a call is added (mostly while the scene loads), so the first invocation allocates nothing
    private void Added()
    {
        _dirty = true;
        if (_running == 0) Snapshot.Reserve(ref _snapshot, _bindings.Count + Math.Max(_listeners.Count, _room));
    }

    private void Rebuild()
    {
        _dirty = false;
        _count = Snapshot.Fill(ref _snapshot, _bindings, _listeners, _running > 0);
    }
}

/// <summary>An event hook whose callbacks receive one argument.</summary>
public sealed class EventHook<T>
{
    private readonly List<Action<T>> _bindings = new();
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private int _count;
    private int _running;
    private bool _dirty;

    private readonly int _room;

    public EventHook() { }

    /// <summary>A hook with room for <paramref name="listeners"/> listeners besides its bindings, for one first listened to in play.</summary>
    public EventHook(int listeners)
    {
        _room = listeners;
        _listeners = new(listeners);
        _snapshot = new Action<T>[listeners];
    }

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    public void AddBinding(Action<T> call) { _bindings.Add(call); Added(); }
    public void AddListener(Action<T> call) { _listeners.Add(call); Added(); }
    public void RemoveListener(Action<T> call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) Rebuild();
        var calls = _snapshot;
        int n = _count;
        _running++;
        try { for (int i = 0; i < n; i++) calls[i](value); }
        finally { _running--; }
    }

    // room is made when a call is added (mostly while the scene loads), so the first invocation allocates nothing
    private void Added()
    {
        _dirty = true;
        if (_running == 0) Snapshot.Reserve(ref _snapshot, _bindings.Count + Math.Max(_listeners.Count, _room));
    }

    private void Rebuild()
    {
        _dirty = false;
        _count = Snapshot.Fill(ref _snapshot, _bindings, _listeners, _running > 0);
    }
}

internal static class Snapshot
{
    public static void Reserve<TCall>(ref TCall[] into, int n)
    {
        if (into.Length < n) Array.Resize(ref into, Math.Max(n, into.Length * 2));
    }

    /// <summary>
    /// Copies the bindings then the listeners into <paramref name="into"/>, reusing it when it is large enough and
    /// no invocation is walking it (a hook invoked from its own callback keeps its outer walk's calls).
    /// </summary>
    public static int Fill<TCall>(ref TCall[] into, List<TCall> bindings, List<TCall> listeners, bool inUse) where TCall : class
    {
        int n = bindings.Count + listeners.Count;
        if (inUse || into.Length < n) into = new TCall[n];
        else Array.Clear(into, n, into.Length - n);
        bindings.CopyTo(into, 0);
        listeners.CopyTo(into, bindings.Count);
        return n;
    }
}
