/*
 * Stands in when InputSystem is constructed with null devices, so its frame code can poll Devices
 * without null checks.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>No devices at all: every read is idle.</summary>
public sealed class NullInputDevices : IInputDevices
{
    /// <summary>
    /// One shared instance is enough, since the class holds no state.
    /// </summary>
    public static readonly NullInputDevices Instance = new();
    public void Update() { }
    public bool IsKeyDown(Key key) => false;
    public Vector2 MousePosition => Vector2.Zero;
    public Vector2 MouseDelta => Vector2.Zero;
    public Vector2 MouseWheel => Vector2.Zero;
    public bool IsMouseButtonDown(MouseButton button) => false;
    public int MaxGamepads => 0;
    public bool IsGamepadConnected(int pad) => false;
    public float GetGamepadAxis(int pad, GamepadAxis axis) => 0f;
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => false;
    public int TouchCount => 0;
    /// <summary>
    /// With TouchCount at zero no index is valid, so the argument is ignored.
    /// </summary>
    public TouchPoint GetTouch(int index) => default;
}
