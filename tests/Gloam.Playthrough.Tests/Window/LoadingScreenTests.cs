/*
 * Draws the loading screen straight through the renderer, without an engine, at a quarter and at
 * three quarters done, and counts pixels of the title's and the bar's colours. Shoot draws and
 * captures one frame inside window.Invoke; the test then compares the two pictures, using the
 * first one's size for both.
 */
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>The screen a first start shows while its sounds are made: the title, and a bar that fills with the work done.</summary>
[Collection("Window")]
public sealed class LoadingScreenTests(WindowFixture window, ITestOutputHelper output)
{
    private static bool Cream(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;
    /// <summary>
    /// Asks for red well above blue, which keeps the pale title colour from counting as bar where
    /// the two differ by less than 50.
    /// </summary>
    private static bool BarFill(byte r, byte g, byte b) => r > 150 && r > b + 50 && g > 120;

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_title_shows_and_the_bar_fills_as_far_as_the_work_has_got()
    {
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        var (w, h, quarter) = Shoot(0.25f, "loading-25");
        var (_, _, most) = Shoot(0.75f, "loading-75");
        int Count(byte[] px, double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
                {
                    int i = (y * w + x) * 4;
                    if (test(px[i], px[i + 1], px[i + 2])) n++;
                }
            return n;
        }
        int title = Count(quarter, 0.25, 0.3, 0.75, 0.5, Cream);
        // the bar runs across the middle third of the screen, under the title
        int fillQuarter = Count(quarter, 0.3, 0.5, 0.7, 0.6, BarFill), fillMost = Count(most, 0.3, 0.5, 0.7, 0.6, BarFill);
        output.WriteLine($"title {title}, bar at a quarter {fillQuarter}, at three quarters {fillMost}");
        Assert.True(title > 3000, "no title");
        Assert.True(fillQuarter > 50, "no bar");
        // Three quarters over one quarter should be 3, and the range allows 20 % either way for
        // rounded ends and edge pixels. The check for more than 50 pixels above also keeps the
        // divisor from being zero.
        Assert.InRange(fillMost / (double)fillQuarter, 2.4, 3.6);
    }

    /// <summary>
    /// The pixels are read before EndFrame closes the frame, and the PNG is saved from that same
    /// frame for viewing.
    /// </summary>
    private (int W, int H, byte[] Rgba) Shoot(float fraction, string name) => window.Invoke(() =>
    {
        var backend = window.Backend!;
        backend.BeginFrame();
        backend.Renderer.DrawLoadingScreen("GLOAM", fraction, $"{(int)(fraction * 100)} %");
        var px = backend.CapturePixels();
        backend.SaveScreenshot(Path.Combine(window.OutputDir, name + ".png"));
        backend.EndFrame();
        return px;
    });
}
