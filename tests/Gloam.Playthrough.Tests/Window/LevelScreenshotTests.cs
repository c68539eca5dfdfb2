using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// Every level drawn in a window from its start and from a spot of interest (reached by the level's view
/// route). The pictures are kept in the temp folder for a person to look at; the asserts catch a level
/// that comes out black, flat or blown out.
/// </summary>
[Collection("Window")]
public sealed class LevelScreenshotTests(ITestOutputHelper output)
{
    [WindowTheory]
    [Trait("Category", "Window")]
    [InlineData("L01_Awakening", 560)]      // after the opening cutscene
    [InlineData("L02_Cellar", 240)]
    [InlineData("L03_Workshop", 240)]
    [InlineData("L04_Yard", 240)]
    [InlineData("L05_Tunnels", 240)]
    [InlineData("L06_Chapel", 240)]
    public void Level_is_lit_and_readable_from_its_start_and_its_spot(string level, int spotFrame)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloam-level-shots");
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("gloam-level-").FullName;
        var view = Path.Combine(Engine.ContentLocator.Find()!, "routes", level + "_view.json");
        foreach (var (kind, args, frame) in new[]
        {
            ("start", new[] { "--scene", level }, 240),
            ("spot", new[] { "--route", view }, spotFrame),
        })
        {
            var shot = Path.Combine(dir, $"{level}_{kind}.png");
            var (code, log) = ExecutableSmokeTests.Run(output, [.. args, "--fixed-dt", "0.0333333", "--frames", $"{frame + 10}",
                "--screenshot", shot, "--screenshot-frame", $"{frame}", "--data-dir", data]);
            Assert.True(code == 0, log);
            Assert.DoesNotContain("[error]", log);
            var img = PngImage.Load(shot);
            double luma = img.Luma(0, 0, 1, 1), spread = img.LumaDeviation();
            output.WriteLine($"{level} {kind}: mean luma {luma:0.0}, deviation {spread:0.0} ({shot})");
            Assert.True(luma > 8 && luma < 160, $"{level} {kind}: mean luma {luma:0.0}");
            Assert.True(spread > 4, $"{level} {kind}: the picture is nearly flat ({spread:0.0})");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_yard_has_a_night_sky_not_a_black_void()
    {
        var data = Directory.CreateTempSubdirectory("gloam-level-").FullName;
        var shot = Path.Combine(Path.GetTempPath(), "gloam-level-shots", "L04_Yard_sky.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var (code, log) = ExecutableSmokeTests.Run(output, ["--scene", "L04_Yard", "--fixed-dt", "0.0333333", "--frames", "70",
            "--screenshot", shot, "--screenshot-frame", "60", "--data-dir", data]);
        Assert.True(code == 0, log);
        // the top tenth of the picture from the yard's start is all sky: its median grey, 0..255
        var img = PngImage.Load(shot);
        var lumas = new List<double>();
        for (int y = 0; y < img.Height / 10; y++)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img[x, y];
                lumas.Add(0.2126 * r + 0.7152 * g + 0.0722 * b);
            }
        lumas.Sort();
        double median = lumas[lumas.Count / 2];
        output.WriteLine($"sky median luma {median:0.0} ({shot})");
        Assert.True(median >= 8, $"sky median {median:0.0}");
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFixture.SkipReason is { } skip) Skip = skip;
    }
}
