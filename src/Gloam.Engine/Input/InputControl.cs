/*
 * Turns a control path into an object that reads one value from an input snapshot. Parse splits
 * the path into device and control, and a helper per device picks a source, a kind and up to two
 * small numbers, so no string work is left for reading. Read then switches on that source and lets
 * an on-screen value replace the device's when it is larger. Buttons and axes carry their value in
 * X with Y at zero, while two-dimensional controls use both. Read also updates FromScreen, so that
 * flag describes only the latest call.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

internal enum ControlSource
{
    /// <summary>An emptied binding ("&lt;Gamepad&gt;/none"): reads nothing.</summary>
    None,
    Key, AnyKey,
    MouseButton, MousePosition, MouseDelta, MouseScroll, MouseScrollX, MouseScrollY,
    PadButton, PadStick, PadStickAxis, PadStickDirection, PadTrigger, PadDpad,
    TouchPress, TouchPosition, TouchDelta,
    PointerPress, PointerPosition,
}

/// <summary>Value pushed into a control path by on-screen controls; the larger of it and the device wins.</summary>
internal sealed class VirtualSlot
{
    public Vector2 Value;
    public float Magnitude;

    /// <summary>
    /// Keeps the strongest offer since the last Clear. The comparison is strict, so the first of
    /// two equal offers stays and an offer of magnitude 0 never replaces anything. Without a Clear,
    /// an old strong value would block weaker new ones.
    /// </summary>
    public void Offer(Vector2 value, float magnitude)
    {
        if (magnitude > Magnitude) { Value = value; Magnitude = magnitude; }
    }

    public void Clear() { Value = Vector2.Zero; Magnitude = 0f; }
}

/// <summary>
/// One control of one device, resolved from a path such as "&lt;Gamepad&gt;/leftStick". Reading is a switch over
/// the current device snapshot: no allocation, no lookups.
/// </summary>
internal sealed class InputControl
{
    public required string Path { get; init; }
    /// <summary>Lower-case form used to match on-screen controls to bindings.</summary>
    public required string MatchKey { get; init; }
    public ControlKind Kind { get; init; }
    public DeviceKind Device { get; init; }
    public ControlSource Source { get; init; }
    /// <summary>
    /// Meaning depends on Source: a key, mouse button, pad button or trigger axis cast to int, or
    /// the stick index (0 left, 1 right). It stays 0 for sources that need no number.
    /// </summary>
    public int A { get; init; }
    /// <summary>
    /// Used by stick parts only. For PadStickAxis it is 0 for x and 1 for y; for PadStickDirection
    /// it is 0 up, 1 down, 2 left, 3 right.
    /// </summary>
    public int B { get; init; }
    public VirtualSlot? Slot { get; set; }
    /// <summary>For one direction of a stick: the whole stick's slot, which an on-screen stick writes.</summary>
    public VirtualSlot? StickSlot { get; set; }

    /// <summary>The last read came from an on-screen control, not the device.</summary>
    public bool FromScreen { get; private set; }

    /// <summary>
    /// Reads the device first, then lets the control's own slot and the whole-stick slot override
    /// it in turn. FromScreen is reset on each call, so it must be read after the Read it concerns
    /// and before the next one.
    /// </summary>
    public Vector2 Read(InputState s)
    {
        var v = ReadDevice(s);
        var slot = Slot;
        FromScreen = false;
        // The slot must beat the device strictly: 0.6 on screen replaces 0.4 from the pad, but
        // equal values leave the device in charge. The value is replaced, not added.
        if (slot != null && slot.Magnitude > 0f && slot.Magnitude > Magnitude(v)) { v = slot.Value; FromScreen = true; }
        var stick = StickSlot;
        if (stick != null && stick.Magnitude > 0f)
        {
            // Projects the on-screen stick onto this control's direction. With a stick value of
            // (-0.8, 0.1), left (B = 2) gives 0.8, while right gives -0.8, which is cut to 0 and
            // so cannot override the device.
            float c = MathF.Max(0f, Direction(stick.Value, B));
            if (c > v.X) { v = new(c, 0); FromScreen = true; }
        }
        return v;
    }

    /// <summary>
    /// Positive Y is up. The numbers must match those Gamepad passes as B for "up", "down", "left"
    /// and "right"; any value other than 0, 1 or 2 counts as right.
    /// </summary>
    private static float Direction(Vector2 st, int dir) => dir switch { 0 => st.Y, 1 => -st.Y, 2 => -st.X, _ => st.X };

    /// <summary>
    /// Only a Vector2 control is measured by length. Others look at X alone, and the absolute value
    /// lets an axis pushed to -0.7 compare as 0.7.
    /// </summary>
    public float Magnitude(Vector2 v) => Kind == ControlKind.Vector2 ? v.Length() : MathF.Abs(v.X);

    private Vector2 ReadDevice(InputState s)
    {
        switch (Source)
        {
            case ControlSource.Key: return B01(s.Keys[A]);
            case ControlSource.AnyKey: return B01(s.AnyKeyDown);
            // While MouseCaptured is set, buttons read as released and the delta as zero; the
            // position and scroll cases do not check it.
            case ControlSource.MouseButton: return B01(s.MouseButtons[A] && !s.MouseCaptured);
            case ControlSource.MousePosition: return s.MousePosition;
            case ControlSource.MouseDelta: return s.MouseCaptured ? Vector2.Zero : s.MouseDeltaUp;
            case ControlSource.MouseScroll: return s.Wheel;
            case ControlSource.MouseScrollX: return new(s.Wheel.X, 0);
            case ControlSource.MouseScrollY: return new(s.Wheel.Y, 0);
            case ControlSource.PadButton: return B01(s.PadButton((GamepadButton)A));
            case ControlSource.PadStick: return s.PadStick(A);
            case ControlSource.PadStickAxis:
                {
                    // B selects a component here, not a direction, and the sign is kept, so the
                    // result can be negative, unlike the one-direction case below.
                    var st = s.PadStick(A);
                    return new(B == 0 ? st.X : st.Y, 0);
                }
            case ControlSource.PadStickDirection:
                {
                    return new(MathF.Max(0f, Direction(s.PadStick(A), B)), 0);
                }
            case ControlSource.PadTrigger: return new(s.PadAxis((GamepadAxis)A), 0);
            case ControlSource.PadDpad:
                {
                    // Opposite buttons cancel to 0. A diagonal gives (1, 1), whose length is about
                    // 1.41, so the result is not limited to the unit circle.
                    float x = (s.PadButton(GamepadButton.DpadRight) ? 1 : 0) - (s.PadButton(GamepadButton.DpadLeft) ? 1 : 0);
                    float y = (s.PadButton(GamepadButton.DpadUp) ? 1 : 0) - (s.PadButton(GamepadButton.DpadDown) ? 1 : 0);
                    return new(x, y);
                }
            case ControlSource.TouchPress: return B01(s.PrimaryTouchDown);
            case ControlSource.TouchPosition: return s.PrimaryTouchPosition;
            case ControlSource.TouchDelta: return s.FreeTouchDelta;
            case ControlSource.PointerPress: return B01(s.PointerDown);
            case ControlSource.PointerPosition: return s.PointerPosition;
            default: return Vector2.Zero;
        }
    }

    private static Vector2 B01(bool b) => b ? Vector2.UnitX : Vector2.Zero;

    /// <summary>Resolves a control path; null with a reason when it names nothing we know.</summary>
    public static InputControl? Parse(string path, out string? error)
    {
        error = null;
        var p = path.Trim();
        // For "<Gamepad>/leftStick" the '>' is at index 8, the device is characters 1 to 7 and the
        // control starts at 10. The length test comes before p[close + 1] so that a path ending in
        // '>' is refused rather than read out of range.
        int close = p.IndexOf('>', StringComparison.Ordinal);
        if (!p.StartsWith('<') || close < 0 || close + 1 >= p.Length || p[close + 1] != '/')
        {
            error = $"'{path}' is not a control path (expected \"<Device>/control\", e.g. \"<Keyboard>/space\")";
            return null;
        }
        string device = p[1..close].ToLowerInvariant();
        string rest = p[(close + 2)..];
        // Keeps the device word and control as written apart from case. Aliases are not merged:
        // "<touch>/press" and "<touchscreen>/press" read the same source but have different keys.
        string key = $"<{device}>/{rest.ToLowerInvariant()}";
        string[] parts = rest.ToLowerInvariant().Split('/');
        InputControl? c = device switch
        {
            "keyboard" => Keyboard(parts),
            "mouse" => Mouse(parts),
            "gamepad" => Gamepad(parts),
            "touchscreen" or "touch" => Touch(parts),
            "pointer" => Pointer(parts),
            _ => null,
        };
        if (c == null)
        {
            // Separates a known device with a bad control from an unknown device. This list must
            // follow the names in the switch above, or the message blames the wrong half of the
            // path.
            error = device is "keyboard" or "mouse" or "gamepad" or "touch" or "touchscreen" or "pointer"
                ? $"'{path}': unknown control '{rest}'"
                : $"'{path}': unknown device '<{p[1..close]}>' (expected Keyboard, Mouse, Gamepad, Touch or Pointer)";
            return null;
        }
        // The helpers return a template with an empty Path and MatchKey, and those are init-only,
        // so a new object is built. A field added to Make must be copied here too, or it is lost.
        // Both slots start as null.
        return new InputControl
        {
            Path = p,
            MatchKey = key,
            Kind = c.Kind,
            Device = c.Device,
            Source = c.Source,
            A = c.A,
            B = c.B,
        };
    }

    private static InputControl Make(ControlKind kind, DeviceKind dev, ControlSource src, int a = 0, int b = 0) =>
        new() { Path = "", MatchKey = "", Kind = kind, Device = dev, Source = src, A = a, B = b };

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.Ordinal);
        // Each key is known by its lower-case enum name, then the aliases below are added. The
        // lookup is ordinal, so new aliases must be lower case, as Parse lowers the path before it
        // gets here.
        for (var k = Key.A; k < Key.Count; k++) d[k.ToString().ToLowerInvariant()] = k;
        // Adds "0" to "9" by offset from Digit0, which relies on the ten digit keys having
        // consecutive enum values.
        for (int i = 0; i <= 9; i++) d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Digit0 + i;
        d["return"] = Key.Enter;
        d["esc"] = Key.Escape;
        d["leftcontrol"] = Key.LeftCtrl;
        d["rightcontrol"] = Key.RightCtrl;
        d["up"] = Key.UpArrow; d["down"] = Key.DownArrow; d["left"] = Key.LeftArrow; d["right"] = Key.RightArrow;
        return d;
    }

    private static InputControl? Keyboard(string[] parts)
    {
        if (parts.Length != 1) return null;
        if (parts[0] is "none") return Make(ControlKind.Button, DeviceKind.Keyboard, ControlSource.None);
        if (parts[0] is "anykey") return Make(ControlKind.Button, DeviceKind.Keyboard, ControlSource.AnyKey);
        return KeyNames.TryGetValue(parts[0], out var k) ? Make(ControlKind.Button, DeviceKind.Keyboard, ControlSource.Key, (int)k) : null;
    }

    private static InputControl? Mouse(string[] parts)
    {
        const DeviceKind M = DeviceKind.Mouse;
        // The segments are joined again so that "scroll/x" is matched as one name; an extra
        // segment, as in "position/x", matches nothing and gives null.
        return string.Join('/', parts) switch
        {
            "none" => Make(ControlKind.Button, M, ControlSource.None),
            "leftbutton" => Make(ControlKind.Button, M, ControlSource.MouseButton, (int)MouseButton.Left),
            "rightbutton" => Make(ControlKind.Button, M, ControlSource.MouseButton, (int)MouseButton.Right),
            "middlebutton" => Make(ControlKind.Button, M, ControlSource.MouseButton, (int)MouseButton.Middle),
            "backbutton" => Make(ControlKind.Button, M, ControlSource.MouseButton, (int)MouseButton.Back),
            "forwardbutton" => Make(ControlKind.Button, M, ControlSource.MouseButton, (int)MouseButton.Forward),
            "position" => Make(ControlKind.Vector2, M, ControlSource.MousePosition),
            "delta" => Make(ControlKind.Vector2, M, ControlSource.MouseDelta),
            "scroll" => Make(ControlKind.Vector2, M, ControlSource.MouseScroll),
            "scroll/x" => Make(ControlKind.Axis, M, ControlSource.MouseScrollX),
            "scroll/y" => Make(ControlKind.Axis, M, ControlSource.MouseScrollY),
            _ => null,
        };
    }

    private static InputControl? Gamepad(string[] parts)
    {
        const DeviceKind G = DeviceKind.Gamepad;
        // Sticks are handled before the flat names because they take an optional second segment:
        // none gives the whole stick, x or y a signed axis, and a direction a one-sided button.
        // More than two segments are refused.
        if (parts[0] is "leftstick" or "rightstick")
        {
            int stick = parts[0] == "leftstick" ? 0 : 1;
            if (parts.Length == 1) return Make(ControlKind.Vector2, G, ControlSource.PadStick, stick);
            if (parts.Length != 2) return null;
            return parts[1] switch
            {
                "x" => Make(ControlKind.Axis, G, ControlSource.PadStickAxis, stick, 0),
                "y" => Make(ControlKind.Axis, G, ControlSource.PadStickAxis, stick, 1),
                "up" => Make(ControlKind.Button, G, ControlSource.PadStickDirection, stick, 0),
                "down" => Make(ControlKind.Button, G, ControlSource.PadStickDirection, stick, 1),
                "left" => Make(ControlKind.Button, G, ControlSource.PadStickDirection, stick, 2),
                "right" => Make(ControlKind.Button, G, ControlSource.PadStickDirection, stick, 3),
                _ => null,
            };
        }
        string name = string.Join('/', parts);
        if (name == "none") return Make(ControlKind.Button, G, ControlSource.None);
        if (name == "dpad") return Make(ControlKind.Vector2, G, ControlSource.PadDpad);
        // Triggers are of kind Button yet read the analog axis, so their value can lie between
        // released and fully pressed; it is not rounded to 0 or 1 here.
        if (name == "lefttrigger") return Make(ControlKind.Button, G, ControlSource.PadTrigger, (int)GamepadAxis.LeftTrigger);
        if (name == "righttrigger") return Make(ControlKind.Button, G, ControlSource.PadTrigger, (int)GamepadAxis.RightTrigger);
        // Several names may lead to one button, so "a", "cross" and "buttonsouth" read alike
        // although their MatchKey differs.
        GamepadButton? b = name switch
        {
            "buttonsouth" or "a" or "cross" => GamepadButton.ButtonSouth,
            "buttoneast" or "b" or "circle" => GamepadButton.ButtonEast,
            "buttonwest" or "x" or "square" => GamepadButton.ButtonWest,
            "buttonnorth" or "y" or "triangle" => GamepadButton.ButtonNorth,
            "dpad/up" => GamepadButton.DpadUp,
            "dpad/down" => GamepadButton.DpadDown,
            "dpad/left" => GamepadButton.DpadLeft,
            "dpad/right" => GamepadButton.DpadRight,
            "leftshoulder" => GamepadButton.LeftShoulder,
            "rightshoulder" => GamepadButton.RightShoulder,
            "select" => GamepadButton.Select,
            "start" => GamepadButton.Start,
            "leftstickpress" => GamepadButton.LeftStickPress,
            "rightstickpress" => GamepadButton.RightStickPress,
            _ => null,
        };
        return b is { } bb ? Make(ControlKind.Button, G, ControlSource.PadButton, (int)bb) : null;
    }

    /// <summary>
    /// The "primarytouch/" prefix is optional for press and position, but "delta" is accepted only
    /// without it.
    /// </summary>
    private static InputControl? Touch(string[] parts) => string.Join('/', parts) switch
    {
        "primarytouch/press" or "press" => Make(ControlKind.Button, DeviceKind.Touch, ControlSource.TouchPress),
        "primarytouch/position" or "position" => Make(ControlKind.Vector2, DeviceKind.Touch, ControlSource.TouchPosition),
        "delta" => Make(ControlKind.Vector2, DeviceKind.Touch, ControlSource.TouchDelta),
        _ => null,
    };

    private static InputControl? Pointer(string[] parts) => string.Join('/', parts) switch
    {
        "press" => Make(ControlKind.Button, DeviceKind.Pointer, ControlSource.PointerPress),
        "position" => Make(ControlKind.Vector2, DeviceKind.Pointer, ControlSource.PointerPosition),
        _ => null,
    };
}
