using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// The devices as read at the start of this frame, plus what the frame derived from them (which pad is in
/// use, which fingers the on-screen controls hold). Controls read only from here.
/// </summary>
internal sealed class InputState
{
    public const int MaxPads = 8;
    public const int MaxTouches = 10;

    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] PrevKeys = new bool[(int)Key.Count];
    public bool AnyKeyDown;
    public readonly bool[] MouseButtons = new bool[(int)MouseButton.Count];
    public readonly bool[] PrevMouseButtons = new bool[(int)MouseButton.Count];
    public Vector2 MousePosition, MouseDelta, Wheel;
    /// <summary>Mouse delta with +Y up, the way look input expects it.</summary>
    public Vector2 MouseDeltaUp;
    /// <summary>The left button is holding an on-screen control: the press and the drag are not mouse input.</summary>
    public bool MouseCaptured;

    public readonly bool[] PadConnected = new bool[MaxPads];
    public readonly bool[] PrevPadConnected = new bool[MaxPads];
    public readonly bool[,] PadButtons = new bool[MaxPads, (int)GamepadButton.Count];
    public readonly bool[,] PrevPadButtons = new bool[MaxPads, (int)GamepadButton.Count];
    public readonly float[,] PadAxes = new float[MaxPads, (int)GamepadAxis.Count];
    public readonly float[,] PrevPadAxes = new float[MaxPads, (int)GamepadAxis.Count];
    /// <summary>The pad gamepad bindings read: the last one used, else the first connected; -1 for none.</summary>
    public int ActivePad = -1;

    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public readonly Vector2[] TouchCanvas = new Vector2[MaxTouches];
    public int TouchCount;
    public readonly int[] PrevTouchIds = new int[MaxTouches];
    public readonly Vector2[] PrevTouchCanvas = new Vector2[MaxTouches];
    public int PrevTouchCount;

    public bool PrimaryTouchDown;
    public Vector2 PrimaryTouchPosition;
    /// <summary>Movement of the finger not held by an on-screen control, canvas units, +Y up.</summary>
    public Vector2 FreeTouchDelta;
    public int FreeTouchId = int.MinValue;

    public bool PointerDown;
    public Vector2 PointerPosition;

    /// <summary>The id the mouse uses when it stands in for a finger.</summary>
    public const int MousePointerId = -1000;
    private readonly int[] _captured = new int[MaxTouches + 1];
    private int _capturedCount;

    public bool IsCaptured(int id)
    {
        for (int i = 0; i < _capturedCount; i++) if (_captured[i] == id) return true;
        return false;
    }

    public void Capture(int id)
    {
        if (IsCaptured(id) || _capturedCount >= _captured.Length) return;
        _captured[_capturedCount++] = id;
        if (id == MousePointerId) MouseCaptured = true;
    }

    public bool PadButton(GamepadButton b) => ActivePad >= 0 && PadButtons[ActivePad, (int)b];
    public float PadAxis(GamepadAxis a) => ActivePad >= 0 ? PadAxes[ActivePad, (int)a] : 0f;

    public Vector2 PadStick(int stick)
    {
        if (ActivePad < 0) return Vector2.Zero;
        return stick == 0
            ? new(PadAxes[ActivePad, (int)GamepadAxis.LeftX], PadAxes[ActivePad, (int)GamepadAxis.LeftY])
            : new(PadAxes[ActivePad, (int)GamepadAxis.RightX], PadAxes[ActivePad, (int)GamepadAxis.RightY]);
    }

    public bool TouchBegan(int index)
    {
        int id = Touches[index].Id;
        for (int i = 0; i < PrevTouchCount; i++) if (PrevTouchIds[i] == id) return false;
        return true;
    }

    public bool TryPrevTouch(int id, out Vector2 canvas)
    {
        for (int i = 0; i < PrevTouchCount; i++)
            if (PrevTouchIds[i] == id) { canvas = PrevTouchCanvas[i]; return true; }
        canvas = default;
        return false;
    }

    public int FindTouch(int id)
    {
        for (int i = 0; i < TouchCount; i++) if (Touches[i].Id == id) return i;
        return -1;
    }

    /// <summary>Reads the devices, keeping last frame's state for edges.</summary>
    public void Read(IInputDevices d, float canvasScaleX, float canvasScaleY)
    {
        Array.Copy(Keys, PrevKeys, Keys.Length);
        Array.Copy(MouseButtons, PrevMouseButtons, MouseButtons.Length);
        Array.Copy(PadConnected, PrevPadConnected, PadConnected.Length);
        Array.Copy(PadButtons, PrevPadButtons, PadButtons.Length);
        Array.Copy(PadAxes, PrevPadAxes, PadAxes.Length);
        PrevTouchCount = TouchCount;
        for (int i = 0; i < TouchCount; i++) { PrevTouchIds[i] = Touches[i].Id; PrevTouchCanvas[i] = TouchCanvas[i]; }

        bool any = false;
        for (int k = 1; k < Keys.Length; k++) { bool down = d.IsKeyDown((Key)k); Keys[k] = down; any |= down; }
        AnyKeyDown = any;
        for (int b = 0; b < MouseButtons.Length; b++) MouseButtons[b] = d.IsMouseButtonDown((MouseButton)b);
        MousePosition = Finite(d.MousePosition);
        MouseDelta = Finite(d.MouseDelta);
        MouseDeltaUp = new(MouseDelta.X, -MouseDelta.Y);
        Wheel = Finite(d.MouseWheel);

        int pads = Math.Min(d.MaxGamepads, MaxPads);
        for (int p = 0; p < MaxPads; p++)
        {
            bool on = p < pads && d.IsGamepadConnected(p);
            PadConnected[p] = on;
            for (int b = 0; b < (int)GamepadButton.Count; b++) PadButtons[p, b] = on && d.IsGamepadButtonDown(p, (GamepadButton)b);
            for (int a = 0; a < (int)GamepadAxis.Count; a++)
            {
                float v = on ? d.GetGamepadAxis(p, (GamepadAxis)a) : 0f;
                PadAxes[p, a] = float.IsFinite(v) ? Math.Clamp(v, a >= (int)GamepadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
            }
        }

        int n = Math.Clamp(d.TouchCount, 0, MaxTouches);
        TouchCount = n;
        for (int i = 0; i < n; i++)
        {
            var t = d.GetTouch(i);
            var pos = Finite(t.Position);
            Touches[i] = new TouchPoint(t.Id, pos);
            TouchCanvas[i] = new(pos.X * canvasScaleX, pos.Y * canvasScaleY);
        }
        MouseCaptured = false;
        _capturedCount = 0;
    }

    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
}
