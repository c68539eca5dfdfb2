using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Input set by a test or a bot. Held state (pointer, navigate) stays until changed; one-frame presses
/// (submit, cancel, wheel) queued with the methods are seen by the next frame only.
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    private bool _queuedSubmit, _queuedCancel;
    private float _queuedWheel;

    public bool PointerPresent { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public Vector2 Navigate { get; set; }
    public float Wheel { get; private set; }
    public bool SubmitPressed { get; private set; }
    public bool CancelPressed { get; private set; }

    public void Poll()
    {
        SubmitPressed = _queuedSubmit; _queuedSubmit = false;
        CancelPressed = _queuedCancel; _queuedCancel = false;
        Wheel = _queuedWheel; _queuedWheel = 0;
    }

    public void Submit() => _queuedSubmit = true;
    public void Cancel() => _queuedCancel = true;
    public void Scroll(float notches) => _queuedWheel += notches;

    public void MoveTo(Vector2 windowPixels) => PointerPosition = windowPixels;
    public void Press() => PointerDown = true;
    public void Release() => PointerDown = false;
}
