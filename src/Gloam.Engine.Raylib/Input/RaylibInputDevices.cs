/*
 * Answers the engine's input queries from state gathered once per frame by Update, plus some
 * direct calls to Raylib. Update stores keys, mouse taps and motion, pad connections and the touch
 * count, so it has to run before the queries of a frame. Held mouse buttons, pad axes, pad buttons
 * and touch positions are read from Raylib when asked for. Two static tables, indexed by the
 * engine's enum values, translate keys and pad buttons into Raylib's.
 */
using System.Numerics;
using Gloam.Engine.Input;
using RAxis = Raylib_cs.GamepadAxis;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;

namespace Gloam.Engine.Raylib.Input;

/// <summary>
/// Keyboard, mouse, gamepads and touch points read through Raylib. Raylib polls its events when a frame is
/// presented, so everything read here describes the end of the previous frame. Needs an open window.
/// </summary>
public sealed class RaylibInputDevices : IInputDevices
{
    private const int Pads = 4;
    /// <summary>
    /// Indexed by Key. Entries that BuildKeyMap leaves alone are RKey.Null, which Update reads as
    /// not pressed.
    /// </summary>
    private static readonly RKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Indexed by the numeric value of GamepadButton, so the order here must follow that enum; one
    /// entry out of place shifts the meaning of those after it.
    /// </summary>
    private static readonly RPad[] PadMap =
    [
        RPad.RightFaceDown, RPad.RightFaceRight, RPad.RightFaceLeft, RPad.RightFaceUp,
        RPad.LeftFaceUp, RPad.LeftFaceDown, RPad.LeftFaceLeft, RPad.LeftFaceRight,
        RPad.LeftTrigger1, RPad.RightTrigger1, RPad.MiddleLeft, RPad.MiddleRight,
        RPad.LeftThumb, RPad.RightThumb,
    ];

    private readonly bool _readTouches;
    // triggers rest at -1 on most drivers and at 0 on some: learn which from the first negative reading
    private readonly bool[,] _signedTrigger = new bool[Pads, 2];
    /// <summary>
    /// Slot 0 is never written, because Update starts at 1, so key value 0 reads as up.
    /// </summary>
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _padConnected = new bool[Pads];
    // GLFW's numbers for left, right, middle, back and forward
    private static readonly int[] GlfwButton = [0, 1, 2, 3, 4];
    /// <summary>
    /// One slot per engine button. Update walks it alongside GlfwButton, which therefore needs at
    /// least as many entries.
    /// </summary>
    private readonly bool[] _tapped = new bool[(int)MouseButton.Count];

    /// <param name="readTouches">
    /// Read Raylib's touch points. Off on desktops, where Raylib reports the mouse as a touch point and a
    /// click would pass for a finger.
    /// </param>
    public RaylibInputDevices(bool? readTouches = null)
    {
        // An explicit argument wins; null lets the platform decide.
        _readTouches = readTouches ?? (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseWheel { get; private set; }
    public int MaxGamepads => Pads;
    public int TouchCount { get; private set; }

    public void Update()
    {
        // Without focus every key reads as up and the mouse delta as zero, so a key held while
        // switching windows does not stay down. Position, wheel and pads are still read.
        bool focused = RL.IsWindowFocused();
        for (int k = 1; k < (int)Key.Count; k++)
            _keys[k] = focused && KeyMap[k] != RKey.Null && RL.IsKeyDown(KeyMap[k]);
        // a press that came and went between two frames reads as held for this one, so it still clicks
        for (int b = 0; b < _tapped.Length; b++) _tapped[b] = GlfwButtonPresses.Take(GlfwButton[b]) > 0;
        MousePosition = RL.GetMousePosition();
        MouseDelta = focused ? RL.GetMouseDelta() : Vector2.Zero;
        MouseWheel = RL.GetMouseWheelMoveV();
        for (int p = 0; p < Pads; p++) _padConnected[p] = RL.IsGamepadAvailable(p);
        TouchCount = _readTouches ? Math.Max(0, RL.GetTouchPointCount()) : 0;
    }

    /// <summary>
    /// The cast turns a negative value into a huge one, so a single comparison rejects both ends of
    /// the range.
    /// </summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)Key.Count && _keys[(int)key];

    /// <summary>
    /// The range check guards only the tap lookup; an unknown button still reaches Held, which
    /// answers false.
    /// </summary>
    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)_tapped.Length && _tapped[(int)button] || Held(button);

    /// <summary>
    /// Asks Raylib directly, whatever the focus. Back and Forward each accept either of two Raylib
    /// buttons.
    /// </summary>
    private static bool Held(MouseButton button) => button switch
    {
        MouseButton.Left => RL.IsMouseButtonDown(RMouse.Left),
        MouseButton.Right => RL.IsMouseButtonDown(RMouse.Right),
        MouseButton.Middle => RL.IsMouseButtonDown(RMouse.Middle),
        MouseButton.Back => RL.IsMouseButtonDown(RMouse.Back) || RL.IsMouseButtonDown(RMouse.Side),
        MouseButton.Forward => RL.IsMouseButtonDown(RMouse.Forward) || RL.IsMouseButtonDown(RMouse.Extra),
        _ => false,
    };

    /// <summary>
    /// Tells what the last Update saw; the other pad queries go through this check first.
    /// </summary>
    public bool IsGamepadConnected(int pad) => (uint)pad < Pads && _padConnected[pad];

    /// <summary>
    /// Gives 0 for a pad that is not connected or an unknown axis. Stick values pass through with
    /// no dead zone, Y negated so that up is positive.
    /// </summary>
    public float GetGamepadAxis(int pad, GamepadAxis axis)
    {
        if (!IsGamepadConnected(pad)) return 0f;
        switch (axis)
        {
            case GamepadAxis.LeftX: return RL.GetGamepadAxisMovement(pad, RAxis.LeftX);
            case GamepadAxis.LeftY: return -RL.GetGamepadAxisMovement(pad, RAxis.LeftY); // devices report +Y down
            case GamepadAxis.RightX: return RL.GetGamepadAxisMovement(pad, RAxis.RightX);
            case GamepadAxis.RightY: return -RL.GetGamepadAxisMovement(pad, RAxis.RightY);
            case GamepadAxis.LeftTrigger: return Trigger(pad, 0, RL.GetGamepadAxisMovement(pad, RAxis.LeftTrigger));
            case GamepadAxis.RightTrigger: return Trigger(pad, 1, RL.GetGamepadAxisMovement(pad, RAxis.RightTrigger));
            default: return 0f;
        }
    }

    /// <summary>
    /// Brings both kinds of trigger to 0..1. On a signed one, raw -1 gives 0, raw 0 gives 0.5 and
    /// raw 1 gives 1; on an unsigned one, raw 0.5 stays 0.5. The flag is kept per pad and trigger
    /// and is not cleared once set.
    /// </summary>
    private float Trigger(int pad, int which, float raw)
    {
        // The small margin keeps jitter around a rest position of 0 from marking the trigger as
        // signed.
        if (raw < -0.01f) _signedTrigger[pad, which] = true;
        float v = _signedTrigger[pad, which] ? (raw + 1f) * 0.5f : raw;
        return Math.Clamp(v, 0f, 1f);
    }

    public bool IsGamepadButtonDown(int pad, GamepadButton button) =>
        IsGamepadConnected(pad) && (uint)button < (uint)PadMap.Length && RL.IsGamepadButtonDown(pad, PadMap[(int)button]);

    /// <summary>
    /// The index goes to Raylib unchecked; callers should stay below TouchCount.
    /// </summary>
    public TouchPoint GetTouch(int index) => new(RL.GetTouchPointId(index), RL.GetTouchPosition(index));

    private static RKey[] BuildKeyMap()
    {
        var m = new RKey[(int)Key.Count];
        // The four loops rely on both enums numbering these keys consecutively: with i = 2, Key.A
        // + 2 has to be C on both sides.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i <= 9; i++) m[(int)Key.Digit0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RKey.F1 + i;
        for (int i = 0; i <= 9; i++) m[(int)Key.Numpad0 + i] = RKey.Kp0 + i;
        // The rest have no common order and are paired one by one. A new Key needs its own line,
        // or it stays Null and never reads as pressed.
        m[(int)Key.Space] = RKey.Space;
        m[(int)Key.Enter] = RKey.Enter;
        m[(int)Key.Escape] = RKey.Escape;
        m[(int)Key.Tab] = RKey.Tab;
        m[(int)Key.Backspace] = RKey.Backspace;
        m[(int)Key.LeftShift] = RKey.LeftShift;
        m[(int)Key.RightShift] = RKey.RightShift;
        m[(int)Key.LeftCtrl] = RKey.LeftControl;
        m[(int)Key.RightCtrl] = RKey.RightControl;
        m[(int)Key.LeftAlt] = RKey.LeftAlt;
        m[(int)Key.RightAlt] = RKey.RightAlt;
        m[(int)Key.UpArrow] = RKey.Up;
        m[(int)Key.DownArrow] = RKey.Down;
        m[(int)Key.LeftArrow] = RKey.Left;
        m[(int)Key.RightArrow] = RKey.Right;
        m[(int)Key.Backquote] = RKey.Grave;
        m[(int)Key.Minus] = RKey.Minus;
        m[(int)Key.Equals] = RKey.Equal;
        m[(int)Key.LeftBracket] = RKey.LeftBracket;
        m[(int)Key.RightBracket] = RKey.RightBracket;
        m[(int)Key.Semicolon] = RKey.Semicolon;
        m[(int)Key.Quote] = RKey.Apostrophe;
        m[(int)Key.Comma] = RKey.Comma;
        m[(int)Key.Period] = RKey.Period;
        m[(int)Key.Slash] = RKey.Slash;
        m[(int)Key.Backslash] = RKey.Backslash;
        m[(int)Key.Insert] = RKey.Insert;
        m[(int)Key.Delete] = RKey.Delete;
        m[(int)Key.Home] = RKey.Home;
        m[(int)Key.End] = RKey.End;
        m[(int)Key.PageUp] = RKey.PageUp;
        m[(int)Key.PageDown] = RKey.PageDown;
        m[(int)Key.NumpadEnter] = RKey.KpEnter;
        return m;
    }
}
