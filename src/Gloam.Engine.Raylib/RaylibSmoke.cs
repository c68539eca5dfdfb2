using Gloam.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Gloam.Engine.Raylib;

/// <summary>A short run in a real window for smoke tests: draws some frames of the engine's scene and saves a screenshot.</summary>
public static class RaylibSmoke
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="engine"/>, whose window and renderer must be
    /// <paramref name="backend"/>'s, and saves the last one at <paramref name="screenshotPath"/>.
    /// Returns the renderer's figures of that frame.
    /// </summary>
    public static RenderStats Run(RaylibBackend backend, Engine engine, string screenshotPath, int frames)
    {
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            float dt = backend.BeginFrame();
            engine.Frame(MathF.Min(dt > 0 ? dt : 1f / 60f, 0.1f));
            if (i == frames - 1) backend.SaveScreenshot(screenshotPath);
            backend.EndFrame();
            if (backend.ShouldQuit) break;
        }
        return backend.Renderer.Stats;
    }

    /// <summary>
    /// The same for an engine built on an open Raylib window and renderer (the window opened by
    /// <see cref="RaylibBackend.Open"/>): drives the frames directly and saves the last one.
    /// </summary>
    public static RenderStats Run(Engine engine, string screenshotPath, int frames)
    {
        if (engine.Window is not RaylibWindow window || engine.Rendering.Renderer is not RaylibRenderer renderer)
            throw new InvalidOperationException("The engine does not draw through a Raylib window and renderer.");
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            window.Update();
            Raylib_cs.Raylib.BeginDrawing();
            float dt = Raylib_cs.Raylib.GetFrameTime();
            engine.Frame(MathF.Min(dt > 0 ? dt : 1f / 60f, 0.1f));
            if (i == frames - 1) RaylibBackend.WriteScreen(screenshotPath);
            Raylib_cs.Raylib.EndDrawing();
            if (window.CloseRequested) break;
        }
        return renderer.Stats;
    }
}
