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
    private bool _dirty;

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a binding from scene data (runs before every listener).</summary>
    public void AddBinding(Action call) { _bindings.Add(call); _dirty = true; }
    public void AddListener(Action call) { _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) Rebuild();
        var calls = _snapshot;
        for (int i = 0; i < calls.Length; i++) calls[i]();
    }

    private void Rebuild()
    {
        _snapshot = [.. _bindings, .. _listeners];
        _dirty = false;
    }
}

/// <summary>An event hook whose callbacks receive one argument.</summary>
public sealed class EventHook<T>
{
    private readonly List<Action<T>> _bindings = new();
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    public void AddBinding(Action<T> call) { _bindings.Add(call); _dirty = true; }
    public void AddListener(Action<T> call) { _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) Rebuild();
        var calls = _snapshot;
        for (int i = 0; i < calls.Length; i++) calls[i](value);
    }

    private void Rebuild()
    {
        _snapshot = [.. _bindings, .. _listeners];
        _dirty = false;
    }
}
