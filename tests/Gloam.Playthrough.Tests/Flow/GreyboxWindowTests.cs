using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Flow;

/// <summary>The first greybox level in a real window: lit, and with --touch the on-screen controls on top.</summary>
[Collection("Window")]
public sealed class GreyboxWindowTests(ITestOutputHelper output)
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gloam-greybox-shot-").FullName;

    private PngImage Shoot(string name, params string[] extra)
    {
        var dir = _dir;
        var shot = Path.Combine(dir, name + ".png");
        // late enough for the opening fade to have cleared even when the first frames are slow
        string[] args = ["--scene", "Greybox_A", "--screenshot", shot, "--screenshot-frame", "240", "--data-dir", dir, .. extra];
        var (code, log) = ExecutableSmokeTests.Run(output, args);
        Assert.True(code == 0, log);
        return PngImage.Load(shot);
    }

    private static int Bright(PngImage img, double x0, double y0, double x1, double y1)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                var (r, g, b) = img[x, y];
                if (0.2126 * r + 0.7152 * g + 0.0722 * b > 110) n++;
            }
        return n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_level_reads_as_lit_and_touch_shows_the_sticks_and_buttons()
    {
        var plain = Shoot("plain");
        double hall = plain.Luma(0.3, 0.55, 0.7, 0.95);
        output.WriteLine($"floor luma {hall:F1}, deviation {plain.LumaDeviation():F1}");
        Assert.True(hall > 20, $"the hall is too dark to read ({hall:F1})");
        Assert.True(plain.LumaDeviation() > 12, "the picture is a flat colour");

        var touch = Shoot("touch", "--touch");
        // the move stick's knob is a light square over the dark floor
        double knobWithout = plain.Luma(0.125, 0.74, 0.145, 0.8), knobWith = touch.Luma(0.125, 0.74, 0.145, 0.8);
        output.WriteLine($"knob luma {knobWithout:F1} -> {knobWith:F1}");
        Assert.True(knobWith > knobWithout + 30, "no stick knob drawn");
        // the jump button's frame and label are the lightest pixels in its corner
        int labelWithout = Bright(plain, 0.88, 0.4, 0.96, 0.54), labelWith = Bright(touch, 0.88, 0.4, 0.96, 0.54);
        output.WriteLine($"bright pixels in the jump button {labelWithout} -> {labelWith}");
        Assert.True(labelWith > labelWithout + 100, "no jump button drawn");
        double open = Math.Abs(touch.Luma(0.45, 0.6, 0.55, 0.7) - plain.Luma(0.45, 0.6, 0.55, 0.7));
        output.WriteLine($"middle of the screen changed by {open:F1}");
        Assert.True(open < 15, $"the middle of the screen changed with --touch ({open:F1})");
    }
}
