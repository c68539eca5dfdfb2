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
        // textures are made and sounds come out of their cache while the window opens
        Gloam.Engine.Rendering.ProceduralTextures.WarmUp();
        var sounds = Gloam.Engine.Audio.SoundBank.WarmUp(content, new EngineOptions { DataDir = cl.DataDir, InMemoryStore = false });
        RaylibBackend backend;
        try
        {
            // figures want the frame rate the machine can draw, not the display's
            backend = RaylibBackend.Open(cl.Width, cl.Height, cl.Fullscreen, vsync: !cl.Stats);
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
            // a recipe that fails here fails again in the engine's own bank, which reports it
            try { sounds.Wait(); }
            catch (AggregateException) { }
            using (var host = GameHost.Create(cl, content, options))
            {
                var engine = host.Engine;
                if (backend.Renderer.FontProblem is { } fontProblem) engine.Log.Error(fontProblem);
                if (!host.RequestFirstScene(cl.Scene)) return 1;
                long frame = 0;
                long? stopAt = cl.Frames;
                var stats = cl.Stats ? new FrameFigures(backend.Renderer) : null;
                while (!backend.ShouldQuit && !engine.App.QuitRequested)
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    // a load happens at the end of a frame: this frame draws the scene active now
                    var drawn = engine.Scenes.ActiveScene;
                    float dt = backend.BeginFrame();
                    // the very first frames can report long waits (shader compilation): the engine caps them
                    engine.Frame(cl.FixedDt ?? dt);
                    frame++;
                    if (cl.Screenshot != null && frame == cl.ScreenshotFrame)
                    {
                        backend.SaveScreenshot(cl.Screenshot);
                        stopAt ??= frame;
                    }
                    long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                    backend.EndFrame();
                    stats?.Frame(engine, drawn?.Name, t0, t1, System.Diagnostics.Stopwatch.GetTimestamp());
                    if (stopAt is { } n && frame >= n) break;
                }
                stats?.Finish();
                if (engine.FirstException != null) code = 3;
            }
            audio.Dispose();
            return code;
        }
    }
}
