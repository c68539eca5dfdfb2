/*
 * Runs a headless engine on scripted devices, so a test decides exactly what input each frame
 * sees. A test changes Devices, calls Step to run a frame, then reads actions through the name
 * indexer. Disposing the fixture disposes the harness, so hold it in a using.
 */
using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Input;

/// <summary>A headless engine with scripted devices and a small set of actions.</summary>
internal sealed class InputFixture : IDisposable
{
    /// <summary>
    /// Binding order matters to tests that pass an index: the WASD parts of Move are 0 to 3, and
    /// Jump's key is 0.
    /// </summary>
    public const string Actions = """
    { "maps": [
      { "name": "Player", "actions": [
        { "name": "Move", "type": "Vector2", "bindings": [
          { "composite": "2DVector", "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d", "processors": "normalize" },
          { "composite": "2DVector", "up": "<Keyboard>/upArrow", "down": "<Keyboard>/downArrow", "left": "<Keyboard>/leftArrow", "right": "<Keyboard>/rightArrow" },
          "<Gamepad>/leftStick" ] },
        { "name": "Look", "type": "Vector2", "bindings": [ "<Mouse>/delta" ] },
        { "name": "Jump", "type": "Button", "bindings": [ "<Keyboard>/space", "<Gamepad>/buttonSouth" ] },
        { "name": "Sprint", "type": "Button", "bindings": [ "<Keyboard>/leftShift" ] },
        { "name": "Pause", "type": "Button", "bindings": [ "<Keyboard>/escape" ] },
        { "name": "Throttle", "type": "Value", "bindings": [ "<Gamepad>/rightTrigger" ] }
      ] },
      { "name": "Dev", "dev": true, "actions": [
        { "name": "ToggleFlying", "type": "Button", "bindings": [ "<Keyboard>/f" ] } ] }
    ] }
    """;

    /// <summary>
    /// Passing null skips loading these actions; passing other JSON loads that instead.
    /// </summary>
    public InputFixture(string? actions = Actions, float frameTime = 1f / 60f)
    {
        // Property initializers run before the constructor body, so Devices already exists when it
        // is handed to the engine.
        Harness = new Harness(new EngineOptions { InputDevices = Devices }, frameTime);
        if (actions != null) Input.LoadActions(actions, "fixture.json");
        Harness.NewScene();
    }

    public ScriptedInputDevices Devices { get; } = new();
    public Harness Harness { get; }
    public Engine Engine => Harness.Engine;
    public InputSystem Input => Engine.Input;
    /// <summary>
    /// The cast throws if the engine ever runs with another kind of window.
    /// </summary>
    public NullWindow Window => (NullWindow)Engine.Window;

    public InputAction this[string name] => Input.Actions[name];

    public void Step() => Harness.Step();

    /// <summary>Steps with the given finger down at a canvas position (the null window is 1920x1080).</summary>
    public void TouchAt(int id, Vector2 canvas) { Devices.Touch(id, canvas); Step(); }

    public void Dispose() => Harness.Dispose();
}
