using Gloam.Engine;
using Gloam.Engine.Raylib;
using Gloam.Engine.Raylib.Audio;
using Gloam.Engine.Raylib.Input;

namespace Gloam;

/// <summary>The windowed run: the game in a native window with sound and devices.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine cl, string content)
    {
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(cl.Width, cl.Height, cl.Fullscreen);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Gloam: no window could be opened ({ex.Message}). Use --headless to run without one.");
            return 1;
        }
        using (backend)
        {
            var audio = new RaylibAudioOutput();
            var devices = new RaylibInputDevices();
            var options = new EngineOptions
            {
                Headless = false,
                Window = backend.Window,
                Renderer = backend.Renderer,
                AudioOutput = audio,
                InputDevices = devices,
            };
            int code = 0;
            using (var host = GameHost.Create(cl, content, options))
            {
                var engine = host.Engine;
                if (backend.Renderer.FontProblem is { } fontProblem) engine.Log.Error(fontProblem);
                if (!host.RequestFirstScene(cl.Scene)) return 1;
                long frame = 0;
                long? stopAt = cl.Frames;
                while (!backend.ShouldQuit && !engine.App.QuitRequested)
                {
                    float dt = backend.BeginFrame();
                    // the very first frames can report long waits (shader compilation): the engine caps them
                    engine.Frame(cl.FixedDt ?? dt);
                    frame++;
                    if (cl.Screenshot != null && frame == cl.ScreenshotFrame)
                    {
                        backend.SaveScreenshot(cl.Screenshot);
                        stopAt ??= frame;
                    }
                    backend.EndFrame();
                    if (stopAt is { } n && frame >= n) break;
                }
                if (engine.FirstException != null) code = 3;
            }
            audio.Dispose();
            return code;
        }
    }
}
