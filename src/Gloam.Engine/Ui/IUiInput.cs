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
