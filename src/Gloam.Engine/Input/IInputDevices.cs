using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// The physical devices as the backend reads them. <see cref="Update"/> is called once at the start of every
/// frame; everything read afterwards in that frame describes the same instant.
/// Positions are window pixels with the origin at the top left and +Y down; the mouse delta uses the same axes.
/// </summary>
public interface IInputDevices
{
    void Update();

    bool IsKeyDown(Key key);

    Vector2 MousePosition { get; }
    /// <summary>Pixels moved since the previous frame (also while the cursor is locked).</summary>
    Vector2 MouseDelta { get; }
    /// <summary>Wheel steps since the previous frame; +Y is away from the user.</summary>
    Vector2 MouseWheel { get; }
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Number of gamepad slots the backend knows (indices 0..MaxGamepads-1).</summary>
    int MaxGamepads { get; }
    bool IsGamepadConnected(int pad);
    float GetGamepadAxis(int pad, GamepadAxis axis);
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    int TouchCount { get; }
    TouchPoint GetTouch(int index);
}
