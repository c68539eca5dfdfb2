using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// A field type naming an action by "Map/Action" in scene data. The action is looked up on first use and
/// again after the maps are reloaded; an unknown name reads as an idle action and is logged once.
/// </summary>
public sealed class InputActionReference
{
    /// <summary>"Player/Move", or a bare action name.</summary>
    public string action = "";

    private InputAction? _resolved;
    private InputSystem? _input;
    private int _version = -1;
    private bool _reported;

    public InputActionReference() { }
    public InputActionReference(string action) => this.action = action;

    public static implicit operator InputActionReference(string action) => new(action);

    /// <summary>The action in <paramref name="input"/>, or null when the name is unknown.</summary>
    public InputAction? Resolve(InputSystem input)
    {
        if (_input == input && _version == input.ActionsVersion) return _resolved;
        _input = input;
        _version = input.ActionsVersion;
        _resolved = input.FindAction(action);
        if (_resolved == null && !_reported)
        {
            _reported = true;
            input.Engine.Log.Error($"No input action '{action}'");
        }
        return _resolved;
    }

    /// <summary>Resolves against the engine of <paramref name="owner"/>.</summary>
    public InputAction? Resolve(Component owner) => Resolve(owner.Input);

    public Vector2 ReadVector2(Component owner) => Resolve(owner)?.ReadVector2() ?? Vector2.Zero;
    public float ReadFloat(Component owner) => Resolve(owner)?.ReadFloat() ?? 0f;
    public bool Triggered(Component owner) => Resolve(owner)?.Triggered ?? false;
    public bool IsPressed(Component owner) => Resolve(owner)?.IsPressed ?? false;

    public override string ToString() => action;
}
