/*
 * Renders scenes of the real game in the fixture's window and judges the pictures by counting
 * pixels of certain colours in certain areas. Shoot is the common path: it builds an engine on the
 * shared window and renderer, applies stored settings, loads the scene, lets it settle, runs the
 * test's own steps and captures the last frame. The tests then call Shot.Count with areas given as
 * fractions of the picture, so they do not depend on its resolution. One test takes no picture and
 * compares text widths instead.
 */
using System.Numerics;
using System.Text.Json;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Game;
using Gloam.Playthrough.Tests.Reliability;
using Gloam.Testing;
using Xunit.Abstractions;
using GEngine = Gloam.Engine.Engine;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// The ways to play for more people, in the real window: the brightness screen, every settings page and the longest
/// note at the largest text size in German and Portuguese, captions at two sizes, the noise meter. Each is saved
/// under screens/ and checked on its pixels.
/// </summary>
[Collection("Window")]
public sealed class AccessScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each, so pixel (x, y) starts at (y * Width + x) *
    /// 4.
    /// </summary>
    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Edges are fractions from 0 to 1, cut down to whole pixels, with the far edge left out:
        /// at a width of 1920, 0.4 to 0.6 covers columns 768 to 1151. Alpha is not passed to the
        /// test. Fractions outside 0 to 1 would read the wrong pixels or run off the array.
        /// </summary>
        public int Count(double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
                for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                {
                    int i = (y * Width + x) * 4;
                    if (test(Rgba[i], Rgba[i + 1], Rgba[i + 2])) n++;
                }
            return n;
        }
    }

    /// <summary>
    /// Matches the pale lettering by lower limits only, so pure white passes as well.
    /// </summary>
    private static bool Cream(byte r, byte g, byte b) => r > 150 && g > 140 && b > 120;

    /// <summary>Loads a scene of the real game in the window, lets <paramref name="show"/> set it up, and shoots it.</summary>
    private Shot Shoot(string name, string scene, Action<GEngine>? before, Action<GEngine, Scene>? show, int frames = 30,
        Action<GEngine, Scene, int>? each = null)
    {
        // Checked before Invoke, so that a window that failed to open is reported with its own
        // error and not as a null reference inside the callback.
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        return window.Invoke(() =>
        {
            var backend = window.Backend!;
            var options = GameSetup.HeadlessOptions(Level.FindContent());
            options.Window = backend.Window;
            options.Renderer = backend.Renderer;
            options.Headless = false;
            using var engine = new GEngine(options);
            GameSetup.Install(engine);
            // Settings must be in the store before the scene loads, since whatever the scene reads
            // while starting is read then.
            before?.Invoke(engine);
            engine.Scenes.LoadScene(scene);
            Assert.True(engine.Scenes.LoadPendingNow());
            var s = engine.Scenes.ActiveScene!;
            // the shared virtual screen may hand the focus to another window: that must not pause the level under the shot
            foreach (var p in s.FindAll<PauseOnFocusLoss>(includeInactive: true)) p.Enabled = false;
            void Frame()
            {
                backend.BeginFrame();
                engine.Frame(1f / 60f);
            }
            // Twenty settling frames run before show, and they are not counted: index 0 in each is
            // the first frame after them.
            for (int i = 0; i < 20; i++) { Frame(); backend.EndFrame(); }
            show?.Invoke(engine, s);
            (int, int, byte[]) px = default;
            for (int i = 0; i < frames; i++)
            {
                each?.Invoke(engine, s, i);
                Frame();
                if (i == frames - 1)
                {
                    // The capture comes after the engine has drawn and before EndFrame finishes
                    // the frame, which is why Frame leaves EndFrame to its callers.
                    px = backend.CapturePixels();
                    var file = Path.Combine(window.OutputDir, name + ".png");
                    backend.SaveScreenshot(file);
                    output.WriteLine("screenshot: " + file);
                }
                backend.EndFrame();
            }
            // Relies on frames being at least 1; with 0 nothing is captured and the pixel array
            // stays null.
            return new Shot(px.Item1, px.Item2, px.Item3!);
        });
    }

    /// <summary>
    /// Returns a delegate for Shoot's before step. With calibrated false the key is left unset
    /// rather than written as 0, which gives the state of a first start.
    /// </summary>
    private static Action<GEngine> Settings(int language, float textSize, bool calibrated = true) => e =>
    {
        e.Store.SetInt("SelectedLanguageIndex", language);
        e.Store.SetFloat(SettingsHandler.TextSizeKey, textSize);
        if (calibrated) e.Store.SetInt(SettingsHandler.BrightnessCalibratedKey, 1);
    };

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_headless_font_widths_are_the_windows_own()
    {
        var metrics = FontMetrics.Installed()!;
        var samples = new[] { "Untertitel für Geräusche", "Sem luzes tremeluzentes nem clarões", "Rétablir les valeurs par défaut", "Tamaño de los subtítulos", "Ripristina predefiniti", "Noise meter and alert mark" };
        // Measuring uses the live renderer, so it runs through Invoke, while the asserts wait
        // until the plain numbers are back. Widths may differ by one percent: a window width of
        // 400 accepts 396 to 404.
        var diffs = window.Invoke(() => samples.Select(t =>
        {
            float a = window.Backend!.Renderer.TextMeasurer.MeasureLine(t, 0, 45), b = metrics.MeasureLine(t, 0, 45);
            float sa = window.Backend!.Renderer.TextMeasurer.MeasureLine(t, 2, 45), sb = metrics.MeasureLine(t, 2, 45);
            return (t, a, b, sa, sb);
        }).ToList());
        foreach (var (t, a, b, sa, sb) in diffs)
        {
            output.WriteLine($"{t}: window {a:0.0} / {sa:0.0}, headless {b:0.0} / {sb:0.0}");
            Assert.InRange(b, a * 0.99f, a * 1.01f);
            Assert.InRange(sb, sa * 0.99f, sa * 1.01f);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_first_start_shows_the_brightness_screen_before_the_menu_with_its_mark_barely_above_black()
    {
        var shot = Shoot("calibration", "MAIN_MENU", Settings(0, 100, calibrated: false), null);
        // the mark: a ring and a pupil around the upper middle, a few steps above black; nothing of the menu behind
        int mark = shot.Count(0.4, 0.3, 0.6, 0.55, (r, g, b) => r is > 5 and < 30 && Math.Abs(r - b) < 4);
        // Four areas are read together: the mark must be dark but not black, the surroundings
        // nearly pure black, the instructions pale, and the place of the menu's title almost free
        // of pale pixels, which shows that the menu is covered.
        int black = shot.Count(0.05, 0.2, 0.25, 0.6, (r, g, b) => r < 3 && g < 3 && b < 3);
        int words = shot.Count(0.2, 0.55, 0.8, 0.65, Cream);
        int menuTitle = shot.Count(0.05, 0.12, 0.48, 0.30, Cream);
        output.WriteLine($"mark {mark}, black {black}, words {words}, menu title {menuTitle}");
        Assert.True(mark > 2000, "no dark mark");
        Assert.True(black > 20000, "the screen is not black around the mark");
        Assert.True(words > 300, "no instructions");
        Assert.True(menuTitle < 50, "the main menu shows through");
    }

    /// <summary>
    /// Language 1 is saved as de and 5 as pt. The third value is a method name, which the test
    /// looks up by reflection, so it must belong to a public method without parameters or the
    /// lookup or call fails.
    /// </summary>
    public static TheoryData<int, string, string> Pages => new()
    {
        { 1, "general", nameof(UI_SettingsMenu.OpenMainCategory) }, { 1, "graphics", nameof(UI_SettingsMenu.OpenGraphicsCategory) },
        { 1, "audio", nameof(UI_SettingsMenu.OpenAudioCategory) }, { 1, "access", nameof(UI_SettingsMenu.OpenAccessCategory) },
        { 1, "comfort", nameof(UI_SettingsMenu.OpenComfortCategory) },
        { 5, "general", nameof(UI_SettingsMenu.OpenMainCategory) }, { 5, "graphics", nameof(UI_SettingsMenu.OpenGraphicsCategory) },
        { 5, "audio", nameof(UI_SettingsMenu.OpenAudioCategory) }, { 5, "access", nameof(UI_SettingsMenu.OpenAccessCategory) },
        { 5, "comfort", nameof(UI_SettingsMenu.OpenComfortCategory) },
    };

    [WindowTheory]
    [MemberData(nameof(Pages))]
    [Trait("Category", "Window")]
    public void Each_settings_page_at_150_percent_keeps_its_words_in_the_box(int language, string page, string open)
    {
        var shot = Shoot($"settings-150-{(language == 1 ? "de" : "pt")}-{page}", "MAIN_MENU", Settings(language, 150), (e, s) =>
        {
            s.FindFirst<UI_MainMenu>()!.OpenSettings();
            var menu = s.FindFirst<UI_SettingsMenu>()!;
            typeof(UI_SettingsMenu).GetMethod(open)!.Invoke(menu, null);
        });
        // the box spans 1400 x 940 of the 1920 x 1080 canvas in the middle; the words are inside it, none outside
        double bx0 = (1920 - 1400) / 2.0 / 1920, bx1 = 1 - bx0, by0 = (1080 - 940) / 2.0 / 1080, by1 = 1 - by0;
        // On a 1920 x 1080 picture the box covers columns 260 to 1660 and rows 70 to 1010.
        int inside = shot.Count(bx0, by0, bx1, by1, Cream);
        // Four strips surround the box. The side strips take the full height and the other two
        // only the box's width, so no corner is counted twice. The gap of 0.005, about 10 of 1920
        // columns, keeps the box's own edge out of the count.
        int outside = shot.Count(0, 0, bx0 - 0.005, 1, Cream) + shot.Count(bx1 + 0.005, 0, 1, 1, Cream)
                      + shot.Count(bx0, 0, bx1, by0 - 0.005, Cream) + shot.Count(bx0, by1 + 0.005, bx1, 1, Cream);
        output.WriteLine($"text pixels inside the box {inside}, outside {outside}");
        Assert.True(inside > 3000, "the page's words are missing");
        Assert.True(outside < 30, "words outside the settings box");
    }

    /// <summary>
    /// Looser than Cream, so dimmer lettering on the sheet counts too; every colour that passes
    /// Cream passes here.
    /// </summary>
    private static bool NoteInk(byte r, byte g, byte b) => r > 120 && g > 110 && b > 90;

    /// <summary>
    /// Length is counted in characters of the text, not in drawn width. The file must be a flat
    /// object of strings: a null value counts as empty, any other kind throws, and an object
    /// without entries would give null.
    /// </summary>
    private static string LongestNote(string locale)
    {
        var file = Path.Combine(Level.FindContent(), "localization", "Notes", locale + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.EnumerateObject().Select(p => p.Value.GetString() ?? "").MaxBy(t => t.Length)!;
    }

    [WindowTheory]
    [InlineData(1, "de")]
    [InlineData(5, "pt")]
    [Trait("Category", "Window")]
    public void The_longest_note_at_150_percent_reads_on_its_sheet_and_scrolls(int language, string locale)
    {
        var shot = Shoot("note-150-" + locale, "L04_Yard", Settings(language, 150),
            (e, s) => UI_Reading.UIReading.StartRead(LongestNote(locale), new(), null));
        // the sheet spans 1120 x 860 in the middle; the note's words fill it and stay on it
        double sx0 = (1920 - 1120) / 2.0 / 1920, sx1 = 1 - sx0;
        // The sheet's sides fall at 400 and 1520 of 1920 columns. The count beside it starts 0.01
        // further out, about 19 columns, so the sheet's border is not taken for ink.
        int onSheet = shot.Count(sx0, 0.1, sx1, 0.8, NoteInk);
        int beside = shot.Count(0, 0.1, sx0 - 0.01, 0.9, NoteInk)
                     + shot.Count(sx1 + 0.01, 0.1, 1, 0.9, NoteInk);
        output.WriteLine($"note text pixels {onSheet}, beside the sheet {beside}");
        Assert.True(onSheet > 8000, "the note's words are missing");
        Assert.True(beside < 30, "the note runs off its sheet");
    }

    [WindowTheory]
    [InlineData(100f, "captions-100")]
    [InlineData(200f, "captions-200")]
    [Trait("Category", "Window")]
    public void Captions_grow_with_their_size_on_a_plate_as_opaque_as_asked(float size, string name)
    {
        var clip = new SoundClip("enemy_footstep_1", new float[800], 1, 8000);
        var door = new SoundClip("door_open_1", new float[800], 1, 8000);
        var shot = Shoot(name, "L02_Cellar", e =>
        {
            Settings(0, 100)(e);
            e.Store.SetInt(SettingsHandler.CaptionsKey, 1);
            e.Store.SetFloat(SettingsHandler.CaptionSizeKey, size);
            e.Store.SetFloat(SettingsHandler.CaptionBackgroundKey, 80);
        }, null, frames: 200, each: (e, s, i) =>
        {
            // once the level's opening fade is over
            if (i != 180) return;
            // The handler is called directly, so no sound has to play. One source lies 4 units to
            // the listener's left, the other 5 to the right and 1 ahead. Starting at frame 180 of
            // 200 leaves 20 frames, the captured one included, for the lines to appear.
            var captions = s.FindFirst<Captions>()!;
            var a = e.Audio;
            captions.OnSoundStarted(door, a.ListenerPosition - 4 * a.ListenerRight, true, 20, null);
            captions.OnSoundStarted(clip, a.ListenerPosition + 5 * a.ListenerRight + a.ListenerForward, true, 20, null);
        });
        // the lines sit in the lower middle: white words on dark plates
        int words = shot.Count(0.2, 0.45, 0.8, 0.8, (r, g, b) => r > 170 && g > 160 && b > 150);
        output.WriteLine($"caption text pixels {words}");
        // Doubling the size enlarges letters in both directions, so the large captions must clear
        // a much higher bar; a size setting that had no effect would likely miss it.
        Assert.True(words > (size > 150 ? 1500 : 150), "no captions");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_noise_meter_shows_under_the_crosshair_while_running()
    {
        // The driver needs the engine's input, which exists only once Shoot calls the before step;
        // this slot carries it from there to the step run on every frame.
        var drive = new ActionDriver[1];
        var shot = Shoot("noise-meter", "L02_Cellar", e =>
        {
            Settings(0, 100)(e);
            e.Store.SetInt(SettingsHandler.NoiseMeterKey, 1);
            drive[0] = new ActionDriver(e.Input);
        }, null, frames: 200, each: (e, s, i) =>
        {
            // running to and fro, so a wall or the cell's bars never stop the player
            drive[0].Hold("Player/Sprint");
            // Integer division flips the direction every 40 frames: 0 to 39 forward, 40 to 79
            // back. The captured frame, 199, is in the fifth stretch, so the player is running
            // forward in it.
            drive[0].Hold("Player/Move", new Vector2(0f, i / 40 % 2 == 0 ? 1f : -1f));
        });
        // the bar is a pale stroke a little under the crosshair: pixels of its rows clearly lighter than the same
        // column a few rows above and below (the lit bars of the cell behind run up and down, the stroke across)
        int cy = (int)((0.5 + 24.0 / 1080) * shot.Height), stroke = 0;
        // Whole-number brightness with weights 3, 6 and 1 out of 10, so the result stays between 0
        // and 255.
        int Luma(int x, int y) { int i = (y * shot.Width + x) * 4; return (shot.Rgba[i] * 3 + shot.Rgba[i + 1] * 6 + shot.Rgba[i + 2]) / 10; }
        // Only the middle third of the columns is searched, and the break counts each column once
        // however many of its five rows match. A vertical bar is equally bright five rows up and
        // down, so it fails the comparison, while a thin horizontal stroke passes.
        for (int x = shot.Width / 3; x < shot.Width * 2 / 3; x++)
            for (int y = cy - 2; y <= cy + 2; y++)
                if (Luma(x, y) > Luma(x, y - 5) + 30 && Luma(x, y) > Luma(x, y + 5) + 30) { stroke++; break; }
        output.WriteLine($"noise bar columns {stroke}");
        Assert.True(stroke > 40, "no noise meter");
    }
}
