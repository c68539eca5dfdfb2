using Gloam.Engine;
using Gloam.Engine.Raylib;
using Gloam.Engine.Rendering;

namespace Gloam;

/// <summary>
/// Draws a level for its card: the level loaded into an engine of its own on the window's renderer, played silently
/// for a moment (its fade-in, the lamps settling) without drawing, then one frame drawn without the interface and read
/// back from the screen. The menu's own frame is drawn over it before anything is shown.
/// </summary>
internal static class LevelPictureDrawing
{
    /// <summary>Played before the frame that is read: past the level's fade from black.</summary>
    private const int SettleFrames = 50;

    public static (int Width, int Height, byte[] Rgba)? Draw(RaylibBackend backend, Engine.Engine main, string scene)
    {
        var gate = new Gate(backend.Renderer);
        var options = new EngineOptions
        {
            ContentRoot = main.ContentRoot,
            ApplicationName = main.Options.ApplicationName,
            Project = main.Project,
            // the forms and the lamps' light come out of the same caches; progress and settings stay untouched
            DataDir = main.Options.DataDir,
            SoundCacheDir = main.Options.SoundCacheDir,
            InMemoryStore = true,
            Window = backend.Window,
            Renderer = gate,
        };
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            using var engine = new Engine.Engine(options);
            Gloam.Game.GameSetup.Install(engine);
            engine.Scenes.LoadScene(scene);
            if (!engine.Scenes.LoadPendingNow()) return null;
            // the player may be away from the window: the picture is of the level, not of its pause screen
            foreach (var p in engine.Scenes.ActiveScene!.FindAll<Gloam.Game.PauseOnFocusLoss>(includeInactive: true)) p.Enabled = false;
            for (int i = 0; i < SettleFrames; i++) engine.Frame(1f / 30f);
            gate.Open = true;
            engine.Frame(1f / 30f);
            var shot = backend.CapturePixels();
            main.Log.Info($"Level picture of {scene} drawn in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
            return shot;
        }
        // a level that cannot be drawn keeps its card's plate; the game goes on
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            main.Log.Error($"Level picture of {scene}: {ex.Message}");
            return null;
        }
        finally
        {
            main.MakeCurrent();
        }
    }

    /// <summary>Passes on only the frame to be read, and that without the interface (the prompt, the crosshair, the fade).</summary>
    private sealed class Gate(IRenderer inner) : IRenderer
    {
        private readonly DrawList2D _noUi = new(inner.TextMeasurer);
        public bool Open;
        public ITextMeasurer TextMeasurer => inner.TextMeasurer;
        public RenderStats Stats => inner.Stats;

        public void Render(RenderFrame frame)
        {
            if (!Open) return;
            frame.Ui = _noUi;
            frame.Interface = null;
            inner.Render(frame);
        }
    }
}
