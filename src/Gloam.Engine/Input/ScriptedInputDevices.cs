/*
 * Setters write straight into the arrays and touch list that the query methods read, so held input
 * is visible at once, without waiting for Update. Mouse movement and wheel steps instead gather in
 * pending fields until Update publishes them, so they must be queued before the Update of the
 * frame meant to see them. Only current state is kept: a key pressed and released between two
 * reads leaves no trace.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// Devices driven from code, for headless runs and tests. Held state (keys, buttons, sticks, touches) stays
/// until changed; mouse movement and wheel steps are delivered in the next frame only.
/// </summary>
public sealed class ScriptedInputDevices : IInputDevices
{
    public const int PadSlots = 4;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _padConnected = new bool[PadSlots];
    private readonly bool[,] _padButtons = new bool[PadSlots, (int)GamepadButton.Count];
    private readonly float[,] _padAxes = new float[PadSlots, (int)GamepadAxis.Count];
    private readonly List<TouchPoint> _touches = new();
    private Vector2 _pendingDelta, _pendingWheel, _delta, _wheel;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta => _delta;
    public Vector2 MouseWheel => _wheel;
    public int MaxGamepads => PadSlots;
    public int TouchCount => _touches.Count;

    public void Update()
    {
        // Publishing overwrites the last frame's values, so movement does not repeat. Two moves of
        // (3, 0) before one Update read as (6, 0); a further Update with nothing queued reads
        // zero.
        _delta = _pendingDelta;
        _wheel = _pendingWheel;
        _pendingDelta = Vector2.Zero;
        _pendingWheel = Vector2.Zero;
    }

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison rejects
    /// both ends of the range. The setters have no such check and throw on an index outside the
    /// array.
    /// </summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)Key.Count && _keys[(int)key];
    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)MouseButton.Count && _mouse[(int)button];
    public bool IsGamepadConnected(int pad) => (uint)pad < PadSlots && _padConnected[pad];
    /// <summary>
    /// Values set on an unconnected pad are stored but read as 0 until ConnectGamepad is called.
    /// </summary>
    public float GetGamepadAxis(int pad, GamepadAxis axis) => IsGamepadConnected(pad) ? _padAxes[pad, (int)axis] : 0f;
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => IsGamepadConnected(pad) && _padButtons[pad, (int)button];
    public TouchPoint GetTouch(int index) => _touches[index];

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);
    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    /// <summary>Moves the mouse by a pixel delta, reported in the next frame.</summary>
    public void MoveMouse(Vector2 delta)
    {
        _pendingDelta += delta;
        // The position changes immediately while the delta waits for Update, so successive
        // SetMousePosition calls add up to the total jump.
        MousePosition += delta;
    }

    /// <summary>Puts the pointer somewhere; the jump counts as movement in the next frame.</summary>
    public void SetMousePosition(Vector2 position) => MoveMouse(position - MousePosition);
    public void Scroll(Vector2 steps) => _pendingWheel += steps;

    public void ConnectGamepad(int pad = 0) => _padConnected[pad] = true;

    public void DisconnectGamepad(int pad = 0)
    {
        _padConnected[pad] = false;
        // Clearing the state here makes a reconnected pad start neutral.
        for (int b = 0; b < (int)GamepadButton.Count; b++) _padButtons[pad, b] = false;
        for (int a = 0; a < (int)GamepadAxis.Count; a++) _padAxes[pad, a] = 0f;
    }

    public void SetGamepadButton(GamepadButton button, bool down, int pad = 0) => _padButtons[pad, (int)button] = down;
    public void SetGamepadAxis(GamepadAxis axis, float value, int pad = 0) => _padAxes[pad, (int)axis] = value;

    public void SetLeftStick(Vector2 v, int pad = 0)
    {
        _padAxes[pad, (int)GamepadAxis.LeftX] = v.X;
        _padAxes[pad, (int)GamepadAxis.LeftY] = v.Y;
    }

    public void SetRightStick(Vector2 v, int pad = 0)
    {
        _padAxes[pad, (int)GamepadAxis.RightX] = v.X;
        _padAxes[pad, (int)GamepadAxis.RightY] = v.Y;
    }

    /// <summary>Puts a finger down, or moves one already down.</summary>
    public void Touch(int id, Vector2 position)
    {
        // Replacing in place keeps one entry per id and leaves each finger's index unchanged.
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) { _touches[i] = new TouchPoint(id, position); return; }
        _touches.Add(new TouchPoint(id, position));
    }

    public void EndTouch(int id)
    {
        // Removal shifts later fingers down one index, so track fingers by id across frames. An
        // unknown id is ignored.
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) { _touches.RemoveAt(i); return; }
    }

    /// <summary>Releases everything that is held.</summary>
    public void ReleaseAll()
    {
        // Pads stay connected, and the mouse position and any queued movement or scroll are kept.
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_padButtons);
        Array.Clear(_padAxes);
        _touches.Clear();
    }
}
