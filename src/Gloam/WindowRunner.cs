using Gloam.Engine;
using Gloam.Engine.Raylib;
using Gloam.Engine.Raylib.Audio;
using Gloam.Engine.Raylib.Input;

namespace Gloam;

/// <summary>The windowed run: the game in a native window with sound and devices.</summary>
public static class WindowRunner
{
    /// <summary>
    /// Reads and compiles the first scenes once on a worker, with a loader of its own that is then dropped, while
    /// the engine is being built: the real load that follows finds the parser and the compiler warm.
    /// </summary>
    private static void WarmUpLoader(CommandLine cl, string content)
    {
        Task.Run(() =>
        {
            try
            {
                var project = Gloam.Game.GameSetup.LoadProject(content);
                var loader = new Gloam.Engine.SceneData.SceneLoader(content, project, Gloam.Game.GameSetup.CreateRegistry(), new Gloam.Engine.SceneData.AssetRegistry());
                var first = cl.Scene != null ? project.FindScene(cl.Scene) : project.Scenes.Count > 0 ? project.Scenes[0] : null;
                if (first != null) loader.TryPrepare(first, out _, out _);
                if (project.Scenes.Count > 1 && project.Scenes[1] != first) loader.TryPrepare(project.Scenes[1], out _, out _);
            }
            // only a head start (without the sound names, so it reports errors of its own): the real load reports what is wrong
            catch (Exception) { }
        });
    }

    /// <summary>What the worker builds while the window opens: the game, its sound output and whether the first scene loaded.</summary>
    private sealed record Started(GameHost Host, RaylibAudioOutput Audio, bool Loaded);

    /// <summary>
    /// Builds the engine on the window that is still opening and loads the first scene, off the main thread: neither
    /// calls into the windowing library (the window keeps what it is told until the main thread opens it), and text
    /// measured before the renderer exists waits for it.
    /// </summary>
    private static Started StartGame(CommandLine cl, string content, RaylibWindow window, LateRenderer renderer)
    {
        var audio = new RaylibAudioOutput();
        try
        {
            var options = new EngineOptions
            {
                Headless = false,
                Window = window,
                Renderer = renderer,
                AudioOutput = audio,
                InputDevices = new RaylibInputDevices(),
                SoundsInBackground = true,
                SaveInBackground = true,
            };
            var host = GameHost.Create(cl, content, options);
            try
            {
                return new Started(host, audio, host.RequestFirstScene(cl.Scene));
            }
            catch
            {
                host.Dispose();
                throw;
            }
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    public static int Run(CommandLine cl, string content)
    {
        // textures are made, sounds come out of their cache and the first scenes are compiled while the window opens
        Gloam.Engine.Rendering.ProceduralTextures.WarmUp();
        WarmUpLoader(cl, content);
        // the engine's own bank waits for the clips this one is reading (a recipe that fails here fails again there, which reports it)
        var progress = new LoadProgress();
        var sounds = Gloam.Engine.Audio.SoundBank.WarmUp(content, new EngineOptions { DataDir = cl.DataDir, InMemoryStore = false, ApplicationName = Gloam.Game.GameSetup.ApplicationName }, progress);
        // the forms too: the first run builds them all on worker threads, later runs read them back from the cache
        _ = Gloam.Engine.Rendering.Forms.FormLibrary.WarmUp(content, new EngineOptions { DataDir = cl.DataDir, InMemoryStore = false, ApplicationName = Gloam.Game.GameSetup.ApplicationName });
        RaylibWindow window;
        try
        {
            // figures want the frame rate the machine can draw, not the display's
            window = RaylibBackend.Prepare(Gloam.Game.GameSetup.ApplicationName, cl.Width, cl.Height, cl.Fullscreen, vsync: !cl.Stats);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return NoWindow(ex);
        }
        var renderer = new LateRenderer();
        // the engine, the sound device and the first scene are made while the window opens
        var starting = Task.Run(() => StartGame(cl, content, window, renderer));
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(window);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            renderer.Attach(null);
            try
            {
                var started = starting.GetAwaiter().GetResult();
                started.Host.Dispose();
                started.Audio.Dispose();
            }
            // the window's failure is the one to report
            catch (Exception) { }
            return NoWindow(ex);
        }
        renderer.Attach(backend.Renderer);
        using (backend)
        {
            // the first scene takes only the clips it names; the window shows that it is working meanwhile
            while (!starting.IsCompleted && !backend.ShouldQuit)
            {
                backend.BeginFrame();
                backend.Renderer.DrawLoadingScreen("GLOAM", progress.Fraction, $"{(int)(progress.Fraction * 100f)} %");
                backend.EndFrame();
                // about sixty a second, vsync or not: the workers need the processor more than this screen does
                starting.Wait(15);
            }
            // a fault of the content (ContentException) comes out here as it was thrown
            var (host, audio, loaded) = starting.GetAwaiter().GetResult();
            int code = 0;
            using (audio)
            using (host)
            {
                var engine = host.Engine;
                if (backend.Renderer.FontProblem is { } fontProblem) engine.Log.Error(fontProblem);
                if (!loaded) return 1;
                // the rest of the sounds are made while the menu runs: a level waits for them, and says so
                var soundGate = new SoundGate(engine, sounds, progress);
                engine.Scenes.LoadGate = soundGate.Allows;
                long frame = 0;
                long? stopAt = cl.Frames;
                var stats = cl.Stats ? new FrameFigures(backend.Renderer, host.Routes) : null;
                if (stats != null && cl.Alloc) engine.AllocationProbe = new Gloam.Engine.AllocationProbe();
                // screenshots keep full resolution so their pixels do not depend on the machine's speed
                var resolution = new Gloam.Engine.Rendering.DynamicResolution(pinned: cl.RenderScale ?? (cl.Screenshot != null ? 1f : null));
                backend.Renderer.RenderScale = resolution.Scale;
                long last = System.Diagnostics.Stopwatch.GetTimestamp();
                Gloam.Engine.Scene? collectedFor = null;
                var bakeSeen = engine.Rendering.LastBake;
                var pictureRoot = DataFolder.Resolve(engine.Options.DataDir, engine.Options.ApplicationName);
                var pictures = Gloam.Game.LevelPictures.Current = new Gloam.Game.LevelPictures(content,
                    pictureRoot == null ? null : Path.Combine(pictureRoot, "cache", "cards"), scene => LevelPictureDrawing.Draw(backend, engine, scene));
                while (!backend.ShouldQuit && !engine.App.QuitRequested)
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    // a load happens at the end of a frame: this frame draws the scene active now
                    var drawn = engine.Scenes.ActiveScene;
                    float dt = backend.BeginFrame();
                    // a level-selection card waits for its picture: the level is drawn here, under this frame
                    if (pictures.HasWork)
                    {
                        pictures.MakeNext();
                        t0 = last = System.Diagnostics.Stopwatch.GetTimestamp();
                    }
                    // the very first frames can report long waits (shader compilation): the engine caps them
                    engine.Frame(cl.FixedDt ?? dt);
                    soundGate.Frame(backend.Renderer);
                    frame++;
                    if (cl.Screenshot != null && frame == cl.ScreenshotFrame)
                    {
                        backend.SaveScreenshot(cl.Screenshot);
                        stopAt ??= frame;
                    }
                    long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                    backend.EndFrame();
                    long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                    stats?.Frame(engine, drawn?.Name, t0, t1, t2);
                    // the quality picks the frame rate to hold: Low is chosen to play smoothly, so it aims higher
                    var aim = Gloam.Engine.Rendering.ShadowPreset.Of(engine.Rendering.ShadowQuality);
                    resolution.Aim(aim.TargetFps, aim.MinScale);
                    // the whole frame, presenting included: what the player waits for
                    backend.Renderer.RenderScale = resolution.Frame((t2 - last) / (double)System.Diagnostics.Stopwatch.Frequency);
                    last = t2;
                    // a scene's first frame merges, bakes and uploads its geometry, and a lamp that changes bakes it
                    // again: tens of megabytes of large arrays left behind, resident until a full collection, so
                    // collect them now (outside the frame the resolution is judged by)
                    if (drawn != null && (!ReferenceEquals(drawn, collectedFor) || engine.Rendering.LastBake != bakeSeen))
                    {
                        collectedFor = drawn;
                        bakeSeen = engine.Rendering.LastBake;
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                        NativeHeap.Trim();
                        last = System.Diagnostics.Stopwatch.GetTimestamp();
                    }
                    if (stopAt is { } n && frame >= n) break;
                }
                Gloam.Game.LevelPictures.Current = null;
                stats?.Finish();
                if (engine.FirstException != null) code = 3;
            }
            return code;
        }
    }

    private static int NoWindow(Exception ex)
    {
        Console.Error.WriteLine($"Gloam: no window could be opened ({ex.Message}). Use --headless to run without one.");
        return 1;
    }
}
