using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// Base of the on-screen controls: a rectangle of the 1920x1080 canvas (x, y, width, height; origin top left,
/// +Y down) that fingers, or the mouse standing in for one, press. It drives either a control path, as if a
/// device had it ("&lt;Gamepad&gt;/leftStick"), or an action directly ("Player/Jump").
/// Shown only while the touch scheme is current or touch controls are forced.
/// </summary>
public abstract class OnScreenControl : Behaviour, IOnScreenControl
{
    /// <summary>x, y, width, height on the canvas.</summary>
    public Vector4 rect = new(0, 0, 200, 200);
    /// <summary>Control path to drive, e.g. "&lt;Gamepad&gt;/buttonSouth"; leave empty when <see cref="action"/> is set.</summary>
    public string control = "";
    /// <summary>Action to drive directly, e.g. "Player/Jump".</summary>
    public string action = "";
    /// <summary>Text or icon name drawn on the control.</summary>
    public string label = "";

    private int _resolvedVersion = -1;
    private VirtualSlot? _slot;
    private InputAction? _action;
    private bool _reported;
    private int _pointer = NoPointer;
    private const int NoPointer = int.MinValue;

    public bool IsVisible { get; private set; }
    public bool IsPressed => _pointer != NoPointer;
    public Vector2 RectPosition => new(rect.X, rect.Y);
    public Vector2 RectSize => new(rect.Z, rect.W);

    protected override void OnEnable() => Input.Register(this);

    protected override void OnDisable()
    {
        Input.Unregister(this);
        Release();
        IsVisible = false;
    }

    public bool Contains(Vector2 canvas) =>
        canvas.X >= rect.X && canvas.Y >= rect.Y && canvas.X <= rect.X + rect.Z && canvas.Y <= rect.Y + rect.W;

    void IOnScreenControl.UpdateControl(InputSystem input, InputState s, bool visible)
    {
        IsVisible = visible;
        if (!visible) { Release(); return; }
        Resolve(input);

        bool mouseAsFinger = input.MouseActsAsTouch && s.TouchCount == 0;
        Vector2 pos = default;
        bool began = false;
        if (_pointer != NoPointer)
        {
            if (_pointer == InputState.MousePointerId)
            {
                if (mouseAsFinger && s.MouseButtons[(int)MouseButton.Left]) pos = input.ScreenToCanvas(s.MousePosition);
                else Release();
            }
            else
            {
                int i = s.FindTouch(_pointer);
                if (i >= 0) pos = s.TouchCanvas[i]; else Release();
            }
        }
        if (_pointer == NoPointer)
        {
            for (int i = 0; i < s.TouchCount; i++)
            {
                if (!s.TouchBegan(i) || s.IsCaptured(s.Touches[i].Id) || !Contains(s.TouchCanvas[i])) continue;
                _pointer = s.Touches[i].Id;
                pos = s.TouchCanvas[i];
                began = true;
                break;
            }
            if (_pointer == NoPointer && mouseAsFinger
                && s.MouseButtons[(int)MouseButton.Left] && !s.PrevMouseButtons[(int)MouseButton.Left]
                && !s.IsCaptured(InputState.MousePointerId))
            {
                var m = input.ScreenToCanvas(s.MousePosition);
                if (Contains(m)) { _pointer = InputState.MousePointerId; pos = m; began = true; }
            }
        }
        if (_pointer == NoPointer) { OnReleased(); return; }

        s.Capture(_pointer);
        var (value, magnitude) = OnHeld(pos, began);
        if (magnitude <= 0f) return;
        _slot?.Offer(value, magnitude);
        _action?.OfferVirtual(value, magnitude);
    }

    private void Resolve(InputSystem input)
    {
        if (_resolvedVersion == input.ActionsVersion) return;
        _resolvedVersion = input.ActionsVersion;
        _slot = string.IsNullOrWhiteSpace(control) ? null : input.SlotFor(control);
        _action = string.IsNullOrWhiteSpace(action) ? null : input.FindAction(action);
        if (_reported) return;
        if (!string.IsNullOrWhiteSpace(control) && _slot == null)
        {
            _reported = true;
            Log.Error($"{GetType().Name} on '{Name}': '{control}' is not a control path");
        }
        else if (!string.IsNullOrWhiteSpace(action) && _action == null)
        {
            _reported = true;
            Log.Error($"{GetType().Name} on '{Name}': no input action '{action}'");
        }
        else if (_slot == null && _action == null)
        {
            _reported = true;
            Log.Error($"{GetType().Name} on '{Name}': set a control path or an action to drive");
        }
    }

    private void Release()
    {
        if (_pointer == NoPointer) return;
        _pointer = NoPointer;
        OnReleased();
    }

    /// <summary>The pointer holding the control is at <paramref name="canvas"/>; returns the value to drive.</summary>
    private protected abstract (Vector2 Value, float Magnitude) OnHeld(Vector2 canvas, bool began);
    private protected virtual void OnReleased() { }
}
