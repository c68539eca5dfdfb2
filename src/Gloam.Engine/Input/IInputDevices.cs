using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>Keyboard keys. Control paths name them in lower camel case ("&lt;Keyboard&gt;/leftShift").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Backquote, Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash,
    Insert, Delete, Home, End, PageUp, PageDown,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9, NumpadEnter,
    Count,
}

public enum MouseButton { Left, Right, Middle, Back, Forward, Count }

/// <summary>Gamepad buttons by position (south is A on an Xbox pad, cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    ButtonSouth, ButtonEast, ButtonWest, ButtonNorth,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Select, Start,
    LeftStickPress, RightStickPress,
    Count,
}

/// <summary>Stick axes run -1..1 with +X right and +Y up; triggers run 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>One finger on the screen: a stable id for as long as it touches, and its position in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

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

/// <summary>No devices at all: every read is idle.</summary>
public sealed class NullInputDevices : IInputDevices
{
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
    public TouchPoint GetTouch(int index) => default;
}
