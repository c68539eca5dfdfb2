namespace Gloam.Engine.Input;

/// <summary>All actions of all maps, by "Map/Action" or by a bare action name (first map that has it).</summary>
public sealed class InputActions
{
    private readonly InputSystem _input;
    internal InputActions(InputSystem input) => _input = input;

    public InputAction this[string name] => _input.FindAction(name) ?? throw new KeyNotFoundException($"No input action '{name}'.");
    public InputAction? Find(string name) => _input.FindAction(name);
}
