/*
 * Lays out the game's screens at 150 % text size in each listed language and collects the words
 * that do not fit. Load starts a scene with real font widths, then a test opens a screen, lets a
 * few frames pass and calls two checks. Overflowing compares the texts in the draw list with their
 * own rects, while Misplaced compares the texts under a panel with that panel and with their
 * original size. Problems are gathered as strings, so one failure can report several at once.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;
using Gloam.Testing;

namespace Gloam.Game.Tests;

/// <summary>
/// The largest text size in every language: the settings pages, the brightness screen and the longest note keep
/// their words inside their boxes, laid out with the widths of the fonts the window draws with.
/// </summary>
public class TextSizeTests
{
    /// <summary>
    /// Measured with fonts installed on the machine. Without one the class cannot initialise and
    /// its tests fail with this message instead of passing on made-up widths.
    /// </summary>
    private static readonly FontMetrics Fonts = FontMetrics.Installed()
        ?? throw new InvalidOperationException("no interface font installed (DejaVu, Liberation or Noto): " + string.Join(", ", FontMetrics.Sans));

    /// <summary>
    /// Stored as SelectedLanguageIndex. A newly added language is only covered once its index is
    /// listed here.
    /// </summary>
    public static TheoryData<int> Languages => new() { 0, 1, 2, 3, 4, 5 };

    private static Harness Load(string scene, int language, float textSize)
    {
        var h = new Harness(GameSetup.HeadlessOptions(ContentLocator.Find()!));
        GameSetup.Install(h.Engine);
        // The measurer, language and text size are all set before the scene loads, so its first
        // layout already uses them.
        h.Engine.Rendering.TextMeasurer = Fonts;
        h.Engine.Store.SetInt("SelectedLanguageIndex", language);
        h.Engine.Store.SetFloat(SettingsHandler.TextSizeKey, textSize);
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        h.RunFrames(10);
        return h;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // Starts at the object itself, so a panel counts as being under itself.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    /// <summary>Every text drawn this frame that leaves its rect, as the renderer would lay it out.</summary>
    private static IEnumerable<string> Overflowing(Harness h)
    {
        // This runs only when enumerated and reads the current draw list, so callers must consume
        // the result before stepping another frame.
        foreach (var c in h.Engine.Ui.DrawList.Commands)
        {
            if (c.Kind != UiDrawKind.Text || string.IsNullOrEmpty(c.Text)) continue;
            int font = c.Font == "serif" ? Gloam.Engine.Rendering.UiFonts.Serif : 0;
            // A width of 0 stands for no wrapping, so a single-line text is measured at its full
            // length and can be caught running out sideways. One unit of overrun is tolerated as
            // rounding.
            var (w, ht) = TextFit.Block(c.Text, font, c.FontSize, c.Wrap ? c.Rect.Width : 0, c.LineSpacing, c.LetterSpacing, Fonts);
            if (w > c.Rect.Width + 1f || ht > c.Rect.Height + 1f)
                yield return $"'{c.Text}' at {c.FontSize:0.#}: {w:0}x{ht:0} in {c.Rect.Width:0}x{c.Rect.Height:0}";
        }
    }

    /// <summary>Texts under a panel whose rect runs out of it, or that had to shrink below the size they were made at.</summary>
    private static IEnumerable<string> Misplaced(Harness h, SceneObject panel)
    {
        var box = panel.GetComponent<UiRect>()!.WorldRect;
        foreach (var t in h.Scene.FindAll<Text>())
        {
            // Hidden and empty texts are skipped, so a screen must be open when it is checked or
            // nothing would be found wrong with it.
            if (!IsUnder(t.SceneObject, panel) || string.IsNullOrEmpty(t.text) || !t.IsActiveAndEnabled) continue;
            var r = t.GetComponent<UiRect>()!.WorldRect;
            if (r.X < box.X - 1 || r.Y < box.Y - 1 || r.XMax > box.XMax + 1 || r.YMax > box.YMax + 1)
                yield return $"'{t.text}' ({t.Name}) runs out of its panel";
            // Fitting starts from the enlarged size and may shrink. A text made at 20 asks for 30
            // at 150 %; drawn at 24 it passes, drawn at 19 it is reported.
            float drawn = TextFit.Fit(t.text, t.FontId, t.ScaledFontSize, r.Width, r.Height, t.wrap, t.lineSpacing, t.letterSpacing, Fonts);
            if (drawn < t.fontSize - 0.01f)
                yield return $"'{t.text}' ({t.Name}) shrank to {drawn:0.#} below its own size {t.fontSize}";
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_settings_page_and_the_brightness_screen_fit_their_words_at_150_percent(int language)
    {
        using var h = Load("MAIN_MENU", language, 150);
        Assert.Equal(1.5f, h.Engine.Ui.TextScale);
        var menu = h.Scene.FindFirst<UI_SettingsMenu>()!;
        h.Scene.FindFirst<UI_MainMenu>()!.OpenSettings();
        h.RunFrames(2);
        var box = h.Scene.FindObject("box")!;
        var problems = new List<string>();
        var pages = new (string, Action)[]
        {
            ("general", menu.OpenMainCategory), ("graphics", menu.OpenGraphicsCategory), ("audio", menu.OpenAudioCategory),
            ("access", menu.OpenAccessCategory), ("comfort", menu.OpenComfortCategory),
        };
        foreach (var (name, open) in pages)
        {
            open();
            h.RunFrames(2);
            // The page name is put in front because problems from all the pages end up in one
            // list.
            problems.AddRange(Overflowing(h).Concat(Misplaced(h, box)).Select(p => name + ": " + p));
        }
        var calibration = h.Scene.FindFirst<BrightnessCalibration>()!;
        calibration.OpenFromSettings();
        h.RunFrames(2);
        Assert.True(calibration.IsOpen);
        problems.AddRange(Overflowing(h).Concat(Misplaced(h, calibration.panel!)).Select(p => "brightness: " + p));
        // The locale heads the message, since the test case itself only shows an index.
        Assert.True(problems.Count == 0, h.Engine.Localization.SelectedLocale!.Identifier + "\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Longest by character count, not by drawn height. Comments in the JSON are skipped and a null
    /// value counts as empty.
    /// </summary>
    private static string LongestNote(string locale)
    {
        var file = Path.Combine(ContentLocator.Find()!, "localization", "Notes", locale + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.EnumerateObject().Select(p => p.Value.GetString() ?? "").MaxBy(s => s.Length)!;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_hud_and_the_longest_note_read_whole_at_150_percent_the_notes_page_grown_to_scroll(int language)
    {
        using var h = Load("L04_Yard", language, 150);
        // Picked by the locale the engine actually selected, so the note matches the language and
        // fonts on screen.
        string note = LongestNote(h.Engine.Localization.SelectedLocale!.Identifier);
        // first the HUD over the level: the prompt for a note looked at and the strip of carried things, grown to their words
        var paper = h.Scene.FindFirst<Interactable_Paper>()!;
        UI_Interact.UIInteract.Show(paper);
        h.Scene.FindFirst<UI_Inventory>()!.ShowNow();
        h.RunFrames(2);
        // Guards the check below: with the prompt or the strip hidden there would be no words to
        // measure.
        Assert.True(UI_Interact.UIInteract.interactUIObject!.ActiveInHierarchy && h.Scene.FindFirst<UI_Inventory>()!.IsShowing);
        var hud = Overflowing(h).Concat(Misplaced(h, UI_Interact.UIInteract.interactUIObject!))
            .Concat(Misplaced(h, h.Scene.FindFirst<UI_Inventory>()!.strip!)).ToList();
        Assert.True(hud.Count == 0, string.Join("\n", hud));
        // The prompt goes before the note opens, so its words do not mix into the note's
        // measurements.
        UI_Interact.UIInteract.Hide(paper);
        var reading = UI_Reading.UIReading;
        reading.StartRead(note, new(), null);
        h.RunFrames(3);
        var text = reading.textToRead!;
        Assert.Equal(note, text.text);
        // drawn at the full size, never shrunk: the page it scrolls is made tall enough instead
        var problems = Overflowing(h).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Sideways the text must stay inside the viewport. Downwards it may exceed it, because
        // that direction scrolls.
        var viewport = reading.scrollRect!.viewport!.WorldRect;
        var r = text.GetComponent<UiRect>()!.WorldRect;
        Assert.True(r.X >= viewport.X - 1 && r.XMax <= viewport.XMax + 1, "the note runs out of its sheet sideways");
        // Measured independently at the full scaled size and the width the text was given, to
        // compare with the height the page took.
        var (_, height) = TextFit.Block(note, text.FontId, text.ScaledFontSize, r.Width, text.lineSpacing, 0, Fonts);
        // If the note fitted without scrolling, the next check would say nothing about the page
        // growing.
        Assert.True(height > viewport.Height, "the longest note should need scrolling at 150 %");
        Assert.True(r.Height >= height - 1, $"the page ({r.Height:0}) is shorter than the note ({height:0})");
    }

    /// <summary>What the screens shown now draw that leaves its rect or the screen, or shrank below the size it was made at.</summary>
    private static List<string> Screen(Harness h, string name)
    {
        // Each canvas's own rect serves as the screen's edge for the texts under it.
        var canvas = h.Scene.FindAll<Canvas>().Select(c => c.SceneObject).ToList();
        var problems = Overflowing(h).ToList();
        foreach (var root in canvas) problems.AddRange(Misplaced(h, root));
        return problems.Select(p => name + ": " + p).ToList();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_menus_how_to_play_and_the_pause_and_failure_screens_fit_their_words_at_150_percent(int language)
    {
        var problems = new List<string>();
        using (var h = Load("MAIN_MENU", language, 150))
        {
            var main = h.Scene.FindFirst<UI_MainMenu>()!;
            problems.AddRange(Screen(h, "main menu"));
            main.OpenTutorial();
            var pages = h.Scene.FindFirst<PageSwitcher>()!;
            // Each page is measured before moving on, so the first is included; the page number is
            // only for the message.
            for (int i = 0; i < 4; i++)
            {
                h.RunFrames(2);
                problems.AddRange(Screen(h, "how to play " + (i + 1)));
                pages.NextPage();
            }
            pages.OpenMainMenu();
            main.OpenLevelSelection();
            h.RunFrames(2);
            problems.AddRange(Screen(h, "chapters"));
        }
        using (var h = Load("L01_Awakening", language, 150))
        {
            var screens = UI_MenuScreens.UIMenuScreens;
            screens.pauseIsBlocked = false;
            screens.ShowPauseScreen();
            h.RunFrames(2);
            problems.AddRange(Screen(h, "pause"));
            screens.AskReturnToMainMenu();
            h.RunFrames(2);
            problems.AddRange(Screen(h, "leave?"));
            // The question and the pause screen are closed first, so their words are not counted
            // again under the failure screen.
            screens.CancelReturnToMainMenu();
            screens.HidePauseScreen();
            screens.ShowFailedScreen();
            // Gives the failure screen time to come up; the assertion after it makes sure that it
            // was really there to measure.
            h.RunSeconds(3);
            Assert.True(screens.failedScreen!.ActiveInHierarchy);
            problems.AddRange(Screen(h, "caught"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
