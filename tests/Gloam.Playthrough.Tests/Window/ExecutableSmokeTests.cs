/*
 * Launches the built game with dotnet, has it save one frame as a PNG, then judges that PNG by
 * colour counts and brightness. Both tests go through Run, which puts the path from ExecutablePath
 * in front of the options and hands them to the fault tests' runner; the level and menu screenshot
 * tests call Run too. The exit code is asserted before the picture is loaded, with the log as the
 * message, so a failed start shows its own output instead of a missing file.
 */
using System.Diagnostics;
using Gloam.Engine;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>The real executable in a window: it starts, draws the test room and saves a screenshot.</summary>
[Collection("Window")]
public sealed class ExecutableSmokeTests(ITestOutputHelper output)
{
    internal static string ExecutablePath()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var root = Path.GetDirectoryName(content)!;
        // The copy beside the test binaries wins, then Debug, then Release, so with both builds
        // present under src a Debug one is run even if the Release one is newer.
        var dll = Path.Combine(AppContext.BaseDirectory, "Gloam.dll");
        if (File.Exists(dll)) return dll;
        foreach (var config in new[] { "Debug", "Release" })
        {
            var p = Path.Combine(root, "src", "Gloam", "bin", config, "net10.0", "Gloam.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Build the executable first (dotnet build).");
    }

    /// <summary>Runs the game's executable with these options (one retry on a native crash, shown in the log).</summary>
    internal static (int Code, string Log) Run(ITestOutputHelper output, params string[] args)
        => Reliability.ExecutableFaultTests.Run(output, "dotnet", [ExecutablePath(), .. args]);

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_test_room_draws_lit_boxes_with_the_plus_x_marker_on_the_right()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-smoke-").FullName;
        var shot = Path.Combine(dir, "room.png");
        var (code, log) = Run(output, "--scene", "TestRoom", "--screenshot", shot, "--screenshot-frame", "30", "--data-dir", dir);
        Assert.True(code == 0, log);
        var img = PngImage.Load(shot);
        Assert.True(img.LumaDeviation() > 12, "the picture is not a flat colour");
        int redLeft = img.Count(0, 0.5, IsMarkerRed), redRight = img.Count(0.5, 1, IsMarkerRed);
        output.WriteLine($"red pixels: left {redLeft}, right {redRight}");
        // The floor of 200 stops an empty picture from passing with 0 against 0, and the ratio
        // catches a mirrored one: 500 red pixels on the right allow at most 49 on the left.
        Assert.True(redRight > 200 && redRight > 10 * redLeft, $"the +X marker should be on the right (left {redLeft}, right {redRight})");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_interface_gallery_draws_its_panels_and_text()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-gallery-").FullName;
        var shot = Path.Combine(dir, "gallery.png");
        var file = Path.Combine(ContentLocator.Find()!, "scenes", "UiGallery.json");
        var (code, log) = Run(output, "--scene", file, "--screenshot", shot, "--screenshot-frame", "20", "--data-dir", dir);
        Assert.True(code == 0, log);
        var img = PngImage.Load(shot);
        // dark translucent panels on a near-black page, with light text on them
        Assert.True(img.Luma(0, 0, 1, 1) < 90, "the gallery is dark");
        int bright = img.Count(0, 1, (r, g, b) => r > 170 && g > 160 && b > 140);
        output.WriteLine($"light text pixels: {bright}");
        Assert.True(bright > 2000, "text is drawn");
        Assert.True(img.LumaDeviation() > 8, "panels and widgets stand out from the page");
    }

    private static bool IsMarkerRed(byte r, byte g, byte b) => r > 120 && g < 50 && b < 50;
}
