/*
 * Implements IWindow with no window behind it: it is never open, size, focus and cursor are plain
 * values a caller sets, and the frame-rate and fullscreen calls only record their state.
 */
namespace Gloam.Engine;

public sealed class NullWindow : IWindow
{
    public bool IsOpen => false;
    public bool CloseRequested => false;
    public bool IsFocused { get; set; } = true;
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public bool CursorVisible { get; set; } = true;
    public CursorMode CursorMode { get; set; }
    public int TargetFrameRate { get; private set; } = -1;
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public bool IsFullscreen { get; private set; }
}
