using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// What the interface reads from the devices, once per frame. <see cref="Poll"/> is called at the start of
/// each frame, before any other member is read.
/// </summary>
public interface IUiInput
{
    void Poll();
    /// <summary>False when no pointer is over the window (no mouse, no finger down on a touch screen).</summary>
    bool PointerPresent { get; }
    /// <summary>Window pixels, origin top-left, y down.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Primary mouse button or primary touch held.</summary>
    bool PointerDown { get; }
    /// <summary>Wheel notches this frame; positive scrolls up (content moves down).</summary>
    float Wheel { get; }
    /// <summary>Held direction from arrows, d-pad or left stick: x right, y up, each in -1..1.</summary>
    Vector2 Navigate { get; }
    /// <summary>Submit went down this frame.</summary>
    bool SubmitPressed { get; }
    /// <summary>Cancel went down this frame.</summary>
    bool CancelPressed { get; }
}

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullUiInput : IUiInput
{
    public static readonly NullUiInput Instance = new();
    public void Poll() { }
    public bool PointerPresent => false;
    public Vector2 PointerPosition => default;
    public bool PointerDown => false;
    public float Wheel => 0;
    public Vector2 Navigate => default;
    public bool SubmitPressed => false;
    public bool CancelPressed => false;
}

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
