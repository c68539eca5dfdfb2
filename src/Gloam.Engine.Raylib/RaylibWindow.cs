using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>The native window: resizable, titled "Gloam", F11 or Alt+Enter toggles borderless full screen.</summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private bool _cursorVisible = true;
    private CursorMode _cursorMode;
    private bool _open;

    public static RaylibWindow Open(int width, int height, bool fullscreen, bool vsync, string title = "Gloam")
    {
        if (!DisplayProbe.TryCheck(out var problem)) throw new InvalidOperationException(problem);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        SetWindowMinSize(320, 180);
        // Escape belongs to the game's pause menu, not to closing the window
        SetExitKey(KeyboardKey.Null);
        var w = new RaylibWindow { _open = true };
        if (fullscreen) w.ToggleFullscreen();
        return w;
    }

    public bool IsOpen => _open;
    public bool CloseRequested => _open && WindowShouldClose();
    public bool IsFocused => _open && IsWindowFocused();
    public int Width => _open ? GetScreenWidth() : 0;
    public int Height => _open ? GetScreenHeight() : 0;
    public bool IsFullscreen => _open && (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen());
    public int TargetFrameRate { get; private set; } = -1;

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            _cursorVisible = value;
            if (_cursorMode == CursorMode.Locked) return;
            if (value) ShowCursor(); else HideCursor();
        }
    }

    public CursorMode CursorMode
    {
        get => _cursorMode;
        set
        {
            if (_cursorMode == value) return;
            _cursorMode = value;
            if (value == CursorMode.Locked) DisableCursor();
            else
            {
                EnableCursor();
                if (!_cursorVisible) HideCursor();
            }
        }
    }

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps;
        SetTargetFPS(fps > 0 ? fps : 0);
    }

    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    public bool VSync
    {
        get => _open && IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (!_open) return;
            if (value) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Window keys handled before the game sees input.</summary>
    public void Update()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseWindow();
    }
}
