/*
 * Draws the debug overlay on a plain red page in the real window and measures from the pixels how
 * far right its box and its text reach. The engine is built and run inside window.Invoke, which
 * hands back only the captured picture; the scan and the asserts work on that copy of the numbers.
 */
using Gloam.Engine;
using Xunit.Abstractions;
using GEngine = Gloam.Engine.Engine;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>The F3 overlay's figures stay inside their box, however wide they are.</summary>
[Collection("Window")]
public sealed class DebugOverlayTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_overlay_box_holds_its_longest_line()
    {
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        var (w, _, px) = window.Invoke(() =>
        {
            var backend = window.Backend!;
            using var engine = new GEngine(new EngineOptions { Window = backend.Window, Renderer = backend.Renderer, ContentRoot = TestScenes.ContentRoot });
            // a red page: the box darkens it, the text is white on the box
            engine.Scenes.CreateScene("overlay").Build(s =>
                s.CreateObject("Camera").AddComponent<Gloam.Engine.Rendering.Camera>().clearColor = new Color(0.8f, 0f, 0f));
            engine.Rendering.Debug.Visible = true;
            (int, int, byte[]) shot = default;
            for (int i = 0; i < 3; i++)
            {
                backend.BeginFrame();
                engine.Frame(1f / 60f);
                // The overlay gets two earlier frames to build up its figures before the third is
                // captured.
                if (i == 2)
                {
                    shot = backend.CapturePixels();
                    backend.SaveScreenshot(Path.Combine(window.OutputDir, "overlay.png"));
                }
                backend.EndFrame();
            }
            engine.Rendering.Debug.Visible = false;
            return shot;
        });
        int boxRight = 0, textRight = 0;
        // Only rows 8 to 99 of the left half are scanned, so the overlay has to lie there to be
        // measured.
        for (int y = 8; y < 100; y++)
            for (int x = 0; x < w / 2; x++)
            {
                int i = (y * w + x) * 4;
                byte r = px[i], g = px[i + 1], b = px[i + 2];
                // The box shows as darkened red, between 31 and 139, while the uncovered page must
                // stay brighter than that to be left out.
                if (r > 30 && r < 140 && g < 20 && b < 20) boxRight = Math.Max(boxRight, x);
                if (r > 200 && g > 200 && b > 200) textRight = Math.Max(textRight, x);
            }
        output.WriteLine($"box ends at {boxRight}, text at {textRight}");
        Assert.True(textRight > 100, "no overlay text");
        // If no box pixel is found, boxRight stays 0 and this fails too, since the text is known
        // to reach past 100.
        Assert.True(textRight < boxRight, $"the text runs to {textRight}, past the box at {boxRight}");
    }
}
