/*
 * A named list of actions behind one on/off flag: lookups ignore case, and Enable and Disable do
 * work only when the flag really changes.
 */
namespace Gloam.Engine.Input;

/// <summary>A group of actions enabled and disabled together ("Player", "UI", "Dev").</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    private bool _enabled = true;

    internal InputActionMap(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    /// <summary>Enabled only in development runs (the dev flag of the input system).</summary>
    public bool DevOnly { get; internal set; }
    public bool IsEnabled => _enabled;

    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"No action '{name}' in map '{Name}'.");

    public InputAction? FindAction(string name) => FindAction(name.AsSpan());

    public InputAction? FindAction(ReadOnlySpan<char> name)
    {
        // Scans in the order actions were added, so if two names differ only in case, the earlier
        // one is returned.
        foreach (var a in _actions)
            if (name.Equals(a.Name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        // The flag is already true here, so a callback that reads IsEnabled sees the new state.
        // Actions with EnabledSelf off are not told.
        foreach (var a in _actions) if (a.EnabledSelf) a.OnBecameEnabled();
    }

    public void Disable()
    {
        if (!_enabled) return;
        _enabled = false;
        foreach (var a in _actions) a.ResetState();
    }

    /// <summary>
    /// Sets the flag alone: no action is notified or reset, unlike Enable and Disable.
    /// </summary>
    internal void SetEnabledAtLoad(bool on) => _enabled = on;
    internal void Add(InputAction a) => _actions.Add(a);

    public override string ToString() => Name;
}
