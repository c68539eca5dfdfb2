using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>The real main menu in a window, driven by keyboard-style navigation, checked on its pixels.</summary>
[Collection("Window")]
public sealed class MenuScreenshotTests(ITestOutputHelper output)
{
    private PngImage Shoot(string name, int frame, params string[] script)
    {
        var dir = Directory.CreateTempSubdirectory("gloam-menu-").FullName;
        var shot = Path.Combine(dir, name + ".png");
        // a player who has been through the brightness screen of the first start
        File.WriteAllText(Path.Combine(dir, "store.json"), "{ \"version\": 1, \"values\": { \"" + Gloam.Game.SettingsHandler.BrightnessCalibratedKey + "\": { \"int\": 1 } } }");
        var args = new List<string> { "--scene", "MAIN_MENU", "--screenshot", shot, "--screenshot-frame", frame.ToString(), "--data-dir", dir };
        if (script.Length > 0)
        {
            var file = Path.Combine(dir, name + ".jsonl");
            File.WriteAllLines(file, script);
            args.Add("--input-script");
            args.Add(file);
        }
        var (code, log) = ExecutableSmokeTests.Run(output, args.ToArray());
        // a virtual screen shared with other runs sometimes refuses a connection: that is not the menu's fault
        for (int tries = 0; code != 0 && log.Contains("Failed to open display", StringComparison.Ordinal) && tries < 3; tries++)
            (code, log) = ExecutableSmokeTests.Run(output, args.ToArray());
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log, StringComparison.OrdinalIgnoreCase);
        output.WriteLine("screenshot: " + shot);
        return PngImage.Load(shot);
    }

    private static bool Cream(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;
    private static bool LockRed(byte r, byte g, byte b) => r > 140 && g < 100 && b < 90;
    private static bool PlateInk(byte r, byte g, byte b) => r > 70 && r < 120 && g > 60 && b > 45 && r > b + 12 && r - b < 40;

    private static int CountIn(PngImage img, double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                var (r, g, b) = img[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Main_menu_shows_the_title_and_buttons_over_the_lit_room()
    {
        var img = Shoot("main", 60);
        int title = CountIn(img, 0.05, 0.12, 0.48, 0.30, Cream);
        int buttons = CountIn(img, 0.06, 0.38, 0.32, 0.76, Cream);
        // the room: a warm lamp glow right of the menu, darker than the title but not black
        double room = img.Luma(0.45, 0.3, 0.75, 0.65);
        output.WriteLine($"title {title}, button text {buttons}, room luma {room:F1}");
        Assert.True(title > 2000, "the title is missing");
        Assert.True(buttons > 400, "the button labels are missing");
        Assert.InRange(room, 6, 120);
        Assert.True(img.LumaDeviation() > 10);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_chapters_level_list_shows_the_open_first_level_whole_and_the_locked_second()
    {
        var img = Shoot("levels", 200,
            "{\"frame\":20,\"press\":\"UI/Submit\"}",
            "{\"frame\":40,\"press\":\"UI/Submit\"}",
            "{\"frame\":60,\"action\":\"UI/Navigate\",\"value\":[1,0]}",
            "{\"frame\":70,\"press\":\"UI/Submit\"}");
        // centre: the second level with its padlock and red caption; left: the first level's plate with its numeral, whole
        int padlock = CountIn(img, 0.45, 0.3, 0.55, 0.48, (r, g, b) => r > 150 && r < 205 && g > 140 && b > 125 && r - b < 45);
        int caption = CountIn(img, 0.42, 0.46, 0.58, 0.54, LockRed);
        int numeral = CountIn(img, 0.05, 0.3, 0.3, 0.55, PlateInk);
        // nothing drawn is cut at the view's edge: the first card's left border shows
        int border = CountIn(img, 0.0, 0.3, 0.2, 0.6, (r, g, b) => r > 60 && r < 140 && g > 55 && b > 45 && r - b < 40);
        int mainTitle = CountIn(img, 0.05, 0.12, 0.48, 0.30, Cream);
        output.WriteLine($"padlock {padlock}, caption {caption}, numeral {numeral}, border {border}, main title {mainTitle}");
        Assert.True(padlock > 1500, "no padlock on the selected level");
        Assert.True(caption > 100, "no locked caption");
        Assert.True(numeral > 400, "the first level's card is not showing, unlocked, to the left");
        Assert.True(border > 100, "the first level's card is cut");
        Assert.True(mainTitle < 200, "the main menu is still showing");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Settings_view_replaces_the_main_menu()
    {
        // the first navigation key may only reveal the focus, so go up (nothing above Play) before going down
        // then right to the Controls tab, where the sensitivity sliders are
        var img = Shoot("settings", 120,
            "{\"frame\":30,\"action\":\"UI/Navigate\",\"value\":[0,1]}",
            "{\"frame\":40,\"action\":\"UI/Navigate\",\"value\":[0,-1]}",
            "{\"frame\":50,\"press\":\"UI/Submit\"}",
            "{\"frame\":62,\"action\":\"UI/Navigate\",\"value\":[0,1]}",
            "{\"frame\":72,\"action\":\"UI/Navigate\",\"value\":[1,0]}",
            "{\"frame\":82,\"press\":\"UI/Submit\"}");
        // the box spans the middle 1400 of the canvas's 1920: its title and labels from the left edge, sliders at the right
        int heading = CountIn(img, 0.15, 0.07, 0.30, 0.16, Cream);
        int sliderFill = CountIn(img, 0.655, 0.315, 0.70, 0.345, (r, g, b) => r > 110 && g < 40 && b < 40);
        int labels = CountIn(img, 0.15, 0.25, 0.40, 0.65, Cream);
        int playButton = CountIn(img, 0.06, 0.38, 0.13, 0.76, Cream);
        output.WriteLine($"heading {heading}, slider fill {sliderFill}, labels {labels}, play {playButton}");
        Assert.True(heading > 300, "no settings heading");
        Assert.True(sliderFill > 100, "no sensitivity slider");
        // the Controls page: two slider labels and the binding rows' names, smaller than the other pages' labels
        Assert.True(labels > 500, "no setting labels");
        Assert.True(playButton < 100, "the main menu still shows through");
    }
}
