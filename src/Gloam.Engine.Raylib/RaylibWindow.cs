using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The native window: resizable, titled by the game, F11 or Alt+Enter toggles borderless full screen.
/// It can be made before it opens (<see cref="Prepare"/>, then <see cref="Open()"/>), so that an engine can be built
/// and a scene loaded on a worker while the window opens. The windowing library is only called from the thread that
/// opened the window: until it is open, and from any other thread, the window reports the size asked for and keeps
/// what it is told (cursor, full screen, frame rate, vsync), which the owning thread applies on opening and at the
/// start of each frame (<see cref="Update"/>).
/// </summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private readonly int _width, _height;
    private readonly string _title;
    private readonly object _lock = new();
    private bool _cursorVisible = true;
    private CursorMode _cursorMode;
    // what the open window shows: a new window has a free, visible cursor
    private bool _shownVisible = true;
    private CursorMode _shownMode;
    private bool _vsync;
    private bool _fullscreenAsked, _toggleAsked, _fpsAsked, _vsyncAsked;
    private int _owner;
    private volatile bool _open;
    private bool _disposed;

    private RaylibWindow(int width, int height, bool fullscreen, bool vsync, string title)
    {
        _width = width;
        _height = height;
        _fullscreenAsked = fullscreen;
        _vsync = vsync;
        _title = title;
    }

    /// <summary>Checks that a display can be reached and makes the window without opening it.</summary>
    public static RaylibWindow Prepare(int width, int height, bool fullscreen, bool vsync, string title)
    {
        if (!DisplayProbe.TryCheck(out var problem)) throw new InvalidOperationException(problem);
        return new RaylibWindow(width, height, fullscreen, vsync, title);
    }

    public static RaylibWindow Open(int width, int height, bool fullscreen, bool vsync, string title)
    {
        var w = Prepare(width, height, fullscreen, vsync, title);
        w.Open();
        return w;
    }

    /// <summary>Opens the prepared window on the calling thread, which from then on owns it and its drawing context.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_open) return;
        var flags = ConfigFlags.ResizableWindow;
        lock (_lock)
            if (_vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        Audio.NativeChatter.DefaultLevel();
        try
        {
            InitWindow(_width, _height, _title);
        }
        finally
        {
            // the window's own connection keeps the display server up now
            DisplayProbe.Release();
        }
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        SetWindowMinSize(320, 180);
        // Escape belongs to the game's pause menu, not to closing the window
        SetExitKey(KeyboardKey.Null);
        Input.GlfwButtonPresses.Install();
        lock (_lock)
        {
            _owner = Environment.CurrentManagedThreadId;
            _open = true;
            if (TargetFrameRate > 0) SetTargetFPS(TargetFrameRate);
            ShowCursorState();
            // vsync asked for before this point went into the window's flags; a change since is made now
            if (_vsyncAsked && _vsync != ((flags & ConfigFlags.VSyncHint) != 0)) ShowVSync();
            if (_fullscreenAsked) ToggleBorderlessWindowed();
            _fullscreenAsked = _toggleAsked = _fpsAsked = _vsyncAsked = false;
        }
    }

    /// <summary>Open, and called on the thread that owns it: the windowing library may be called now.</summary>
    private bool Native => _open && Environment.CurrentManagedThreadId == _owner;

    public bool IsOpen => _open;
    public bool CloseRequested => _open && WindowShouldClose();
    public bool IsFocused => _open && IsWindowFocused();
    public int Width => _open ? GetScreenWidth() : _width;
    public int Height => _open ? GetScreenHeight() : _height;
    public bool IsFullscreen
    {
        get
        {
            lock (_lock)
                return _open ? (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen()) != _toggleAsked : _fullscreenAsked;
        }
    }
    public int TargetFrameRate { get; private set; } = -1;

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            lock (_lock)
            {
                _cursorVisible = value;
                if (!Native || _cursorMode == CursorMode.Locked) return;
                if (value) ShowCursor(); else HideCursor();
                _shownVisible = value;
            }
        }
    }

    public CursorMode CursorMode
    {
        get => _cursorMode;
        set
        {
            lock (_lock)
            {
                if (_cursorMode == value) return;
                _cursorMode = value;
                if (Native) ShowCursorMode();
            }
        }
    }

    private void ShowCursorMode()
    {
        if (_cursorMode == CursorMode.Locked) DisableCursor();
        else
        {
            // this also centres the pointer, so it is only done on a change of mode
            EnableCursor();
            if (!_cursorVisible) HideCursor();
            _shownVisible = _cursorVisible;
        }
        _shownMode = _cursorMode;
    }

    /// <summary>Brings the window's cursor to what was asked for while it could not be told.</summary>
    private void ShowCursorState()
    {
        if (_cursorMode != _shownMode) ShowCursorMode();
        else if (_cursorMode != CursorMode.Locked && _cursorVisible != _shownVisible)
        {
            if (_cursorVisible) ShowCursor(); else HideCursor();
            _shownVisible = _cursorVisible;
        }
    }

    public void SetTargetFrameRate(int fps)
    {
        lock (_lock)
        {
            TargetFrameRate = fps;
            if (Native) SetTargetFPS(fps > 0 ? fps : 0);
            else _fpsAsked = true;
        }
    }

    public void ToggleFullscreen()
    {
        lock (_lock)
        {
            if (Native) ToggleBorderlessWindowed();
            else if (_open) _toggleAsked = !_toggleAsked;
            else _fullscreenAsked = !_fullscreenAsked;
        }
    }

    public bool VSync
    {
        get
        {
            lock (_lock)
                return _open && !_vsyncAsked ? IsWindowState(ConfigFlags.VSyncHint) : _vsync;
        }
        set
        {
            lock (_lock)
            {
                _vsync = value;
                if (Native) ShowVSync();
                else _vsyncAsked = true;
            }
        }
    }

    private void ShowVSync()
    {
        if (_vsync) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Applies what other threads asked for, then handles the window keys, before the game sees input.</summary>
    public void Update()
    {
        if (!Native) return;
        lock (_lock)
        {
            ShowCursorState();
            if (_fpsAsked) SetTargetFPS(TargetFrameRate > 0 ? TargetFrameRate : 0);
            if (_vsyncAsked) ShowVSync();
            if (_toggleAsked) ToggleBorderlessWindowed();
            _fpsAsked = _vsyncAsked = _toggleAsked = false;
        }
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
    }

    public void Dispose()
    {
        _disposed = true;
        if (!_open)
        {
            // prepared and never opened: the probe's connection was kept for it
            DisplayProbe.Release();
            return;
        }
        _open = false;
        CloseWindow();
    }
}
