using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Encounter;

/// <summary>The encounter in a real window: getting caught ends on a drawn failure screen.</summary>
[Collection("Window")]
public sealed class EncounterWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void Getting_caught_in_the_window_ends_on_the_failure_screen_over_the_black_fade()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-encounter-window-").FullName;
        var shot = Path.Combine(dir, "failed.png");
        // the advert card covers the failure screen until its close button, focused when it appears, is pressed
        var script = Path.Combine(dir, "caught.jsonl");
        File.WriteAllLines(script, File.ReadAllLines(Path.Combine(ContentLocator.Find()!, "input", "scripts", "encounter_caught.jsonl"))
            .Append("{\"frame\":540,\"press\":\"UI/Submit\"}"));
        var (code, log) = ExecutableSmokeTests.Run(output, "--scene", "EncounterTest", "--fixed-dt", "0.016666667",
            "--input-script", script, "--screenshot", shot, "--screenshot-frame", "600", "--data-dir", dir);
        Assert.True(code == 0, log);
        var img = PngImage.Load(shot);
        // black around (below the dull red glow behind the caption), the red caption in the upper middle, the light
        // button labels below it
        Assert.True(img.Luma(0, 0.7, 0.2, 1) < 5, "the level is faded out");
        int caption = img.Count(0.25, 0.75, (r, g, b) => r > 150 && g < 70 && b < 60);
        int labels = img.Count(0.3, 0.7, (r, g, b) => r > 170 && g > 160 && b > 140);
        output.WriteLine($"caption pixels {caption}, label pixels {labels}");
        Assert.True(caption > 1500, "the caption is drawn");
        Assert.True(labels > 300, "the buttons are drawn");
    }
}
