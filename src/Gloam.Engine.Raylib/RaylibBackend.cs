using Gloam.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The native window and its devices, for the executable. The frame loop is:
/// <code>
/// using var backend = RaylibBackend.Open("My game", 1280, 720, fullscreen: false);
/// var engine = new Engine(new EngineOptions { Headless = false, Window = backend.Window, Renderer = backend.Renderer, ... });
/// // load the first scene
/// while (!backend.ShouldQuit &amp;&amp; !engine.App.QuitRequested)
/// {
///     float dt = backend.BeginFrame();   // window keys, starts drawing; returns the real frame time
///     engine.Frame(dt);                  // input, game, audio, and the renderer draws everything
///     backend.EndFrame();                // screenshot if asked, then presents the frame
/// }
/// engine.Dispose();                      // before the backend, so the scene lets go of GPU data first
/// </code>
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private string? _screenshotPath;
    private bool _inFrame;
    private bool _disposed;

    private RaylibBackend(RaylibWindow window, RaylibRenderer renderer)
    {
        Window = window;
        Renderer = renderer;
    }

    public RaylibWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    /// <summary>Audio output for the engine, set by the audio device code once it exists (null: silent).</summary>
    public Gloam.Engine.Audio.IAudioOutput? AudioOutput { get; set; }
    /// <summary>Keyboard, mouse and gamepad for the engine, set by the input device code once it exists.</summary>
    public Gloam.Engine.Input.IInputDevices? InputDevices { get; set; }

    public bool ShouldQuit => Window.CloseRequested;

    /// <summary>Opens the window and the renderer. Throws when no display can be opened.</summary>
    public static RaylibBackend Open(string title, int width, int height, bool fullscreen, bool vsync = true, int targetFps = 0)
        => Open(Prepare(title, width, height, fullscreen, vsync), targetFps);

    /// <summary>
    /// Checks that a display can be reached and makes the window without opening it (see <see cref="RaylibWindow"/>);
    /// the fonts start rasterising on workers. Throws when there is no display.
    /// </summary>
    public static RaylibWindow Prepare(string title, int width, int height, bool fullscreen, bool vsync = true)
    {
        RaylibFonts.StartRasterising();
        return RaylibWindow.Prepare(width, height, fullscreen, vsync, title);
    }

    /// <summary>Opens a prepared window on the calling thread, then the renderer. Throws when the window does not open.</summary>
    public static RaylibBackend Open(RaylibWindow window, int targetFps = 0)
    {
        try
        {
            window.Open();
            if (targetFps > 0) window.SetTargetFrameRate(targetFps);
            return new RaylibBackend(window, new RaylibRenderer());
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Handles the window keys and starts drawing; returns the real time the last frame took.</summary>
    public float BeginFrame()
    {
        Window.Update();
        BeginDrawing();
        _inFrame = true;
        return GetFrameTime();
    }

    /// <summary>Writes a requested screenshot and shows the frame.</summary>
    public void EndFrame()
    {
        if (_screenshotPath != null)
        {
            WriteScreen(_screenshotPath);
            _screenshotPath = null;
        }
        EndDrawing();
        _inFrame = false;
    }

    /// <summary>
    /// Saves what the frame shows as a PNG at <paramref name="path"/>: at once when called between
    /// <see cref="BeginFrame"/> and <see cref="EndFrame"/> after drawing, otherwise at the end of the next frame.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        if (_inFrame) WriteScreen(path);
        else _screenshotPath = path;
    }

    /// <summary>The drawn frame's pixels (RGBA, rows top to bottom); call between drawing and <see cref="EndFrame"/>.</summary>
    public unsafe (int Width, int Height, byte[] Rgba) CapturePixels()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (img.Width, img.Height, bytes);
        }
        finally { UnloadImage(img); }
    }

    internal static void WriteScreen(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // draw what is queued, then read the back buffer before it is presented
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            if (!ExportImage(img, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
        finally { UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Window.Dispose();
    }
}
