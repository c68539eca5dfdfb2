using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Ui;

/// <summary>
/// Feeds the interface from the input system: mouse or first finger as the pointer, and the "UI" map's
/// navigate, submit and cancel actions, so every device that can drive those actions drives the menus.
/// </summary>
public sealed class InputUiBridge(InputSystem input) : IUiInput
{
    private InputAction? _navigate, _submit, _cancel;
    private int _version = -1;
    private bool _heldWhileAway;

    public bool PointerPresent { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public float Wheel { get; private set; }
    public Vector2 Navigate { get; private set; }
    public bool SubmitPressed { get; private set; }
    public bool CancelPressed { get; private set; }

    public void Poll()
    {
        if (_version != input.ActionsVersion)
        {
            _version = input.ActionsVersion;
            _navigate = input.FindAction("UI/Navigate");
            _submit = input.FindAction("UI/Submit");
            _cancel = input.FindAction("UI/Cancel");
        }
        var devices = input.Devices;
        var window = input.Engine.Window;
        bool locked = window.CursorMode == CursorMode.Locked;
        if (devices.TouchCount > 0)
        {
            PointerPresent = true;
            PointerPosition = devices.GetTouch(0).Position;
            PointerDown = true;
        }
        else
        {
            PointerPresent = !locked && window.IsFocused;
            PointerPosition = devices.MousePosition;
            bool held = devices.IsMouseButtonDown(MouseButton.Left);
            // a button already held when the pointer came free (the click that opened a note or the pause)
            // is not a press on what appears under it; the next press is
            if (!held) _heldWhileAway = false;
            else if (!PointerPresent) _heldWhileAway = true;
            PointerDown = PointerPresent && held && !_heldWhileAway;
        }
        Wheel = PointerPresent ? devices.MouseWheel.Y : 0f;
        Navigate = _navigate?.ReadVector2() ?? Vector2.Zero;
        SubmitPressed = _submit?.Triggered ?? false;
        CancelPressed = _cancel?.Triggered ?? false;
    }
}
