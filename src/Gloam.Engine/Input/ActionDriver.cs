using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// Holds action values from code until they are released: tests and route players drive the real actions
/// this way, frame-exactly, with no device in between.
/// </summary>
public sealed class ActionDriver : IInputFeeder
{
    private readonly InputSystem _input;
    // sized up front: a route presses its first keys in play, not at load
    private readonly Dictionary<InputAction, Vector2> _held = new(16);
    private readonly List<(InputAction Action, int Frames)> _taps = new(16);

    public ActionDriver(InputSystem input)
    {
        _input = input;
        input.AddFeeder(this);
    }

    public InputAction Action(string name)
        => _input.FindAction(name) ?? throw new ArgumentException($"No input action '{name}'.", nameof(name));

    /// <summary>Holds a value (a button at 1) from the next frame on, until released.</summary>
    public void Hold(string action, Vector2 value) => _held[Action(action)] = value;
    public void Hold(string action, float value = 1f) => Hold(action, new Vector2(value, 0f));
    public void Release(string action) => _held.Remove(Action(action));
    public void ReleaseAll() { _held.Clear(); _taps.Clear(); }

    /// <summary>Presses a button for <paramref name="frames"/> frames from the next frame on.</summary>
    public void Tap(string action, int frames = 1) => _taps.Add((Action(action), frames));

    public void Detach() => _input.RemoveFeeder(this);

    void IInputFeeder.Feed(InputSystem input, long frame)
    {
        foreach (var kv in _held) kv.Key.SetOverride(kv.Value);
        for (int i = _taps.Count - 1; i >= 0; i--)
        {
            var (a, n) = _taps[i];
            a.SetOverride(1f);
            if (n <= 1) _taps.RemoveAt(i);
            else _taps[i] = (a, n - 1);
        }
    }
}
