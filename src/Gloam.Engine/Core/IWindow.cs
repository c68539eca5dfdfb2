/*
 * Exposes window state to be polled, since it declares no events.
 */
namespace Gloam.Engine;

/// <summary>The native window (or none, headless).</summary>
public interface IWindow
{
    bool IsOpen { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }
    int Width { get; }
    int Height { get; }
    bool CursorVisible { get; set; }
    CursorMode CursorMode { get; set; }
    void SetTargetFrameRate(int fps);
    /// <summary>
    /// Takes no target state, so check IsFullscreen first to reach a particular one.
    /// </summary>
    void ToggleFullscreen();
    bool IsFullscreen { get; }
}
