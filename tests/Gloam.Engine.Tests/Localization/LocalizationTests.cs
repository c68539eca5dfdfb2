/*
 * Exercises the localization system through a test harness: table lookups, locale selection and
 * its change event, asynchronous answers, label bindings and the loading of locale files. Tests
 * that need known text start from WithTables, which registers locales before tables and then opens
 * a scene; the ones about files point ContentRoot at the shipped content or at a temporary folder.
 * Most checks read two things together, the text that came back and the errors in the harness log,
 * because a missing entry still yields text. The selected locale is state held by each engine, so
 * the order of assignments within a test matters.
 */
using System.Globalization;
using System.Text.Json;
using Gloam.Engine.Localization;
using Gloam.Engine.Testing;
using Gloam.Engine.Tests.Ui;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Localization;

public class LocalizationTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it; loc belongs to that harness's
    /// engine and is of no use after that.
    /// </summary>
    private static Harness WithTables(out LocalizationSystem loc)
    {
        var h = new Harness();
        loc = h.Engine.Localization;
        loc.AddLocale("en"); loc.AddLocale("de"); loc.AddLocale("fr");
        // The gaps are deliberate inputs for the tests: German has "door" but not "back", and
        // French is registered with no table at all. Filling them in would take away the
        // missing-entry case that the lookup test relies on.
        loc.SetTable("UI", "en", new Dictionary<string, string> { ["door"] = "The door is locked.", ["back"] = "Back" });
        loc.SetTable("UI", "de", new Dictionary<string, string> { ["door"] = "Die Tür ist verschlossen." });
        h.NewScene();
        return h;
    }

    /// <summary>
    /// The log is checked empty after the good lookups, so the errors counted later can only come
    /// from the missing ones.
    /// </summary>
    [Fact]
    public void A_lookup_reads_the_selected_locale_and_a_missing_entry_shows_its_name_with_one_error()
    {
        using var h = WithTables(out var loc);
        var door = new LocalizedString("UI", "door");
        loc.SelectedLocale = loc.GetLocale("en");
        Assert.Equal("The door is locked.", door.GetLocalizedString(loc));
        loc.SelectedLocale = loc.GetLocale("de");
        // No system is passed here, unlike the English lookup above, and the reference must still
        // resolve in this engine's selected locale.
        Assert.Equal("Die Tür ist verschlossen.", door.GetLocalizedString());
        Assert.Empty(h.Log.Errors);

        Assert.Equal("UI/back", loc.GetString("UI", "back"));       // missing in German
        Assert.Equal("UI/back", loc.GetString("UI", "back"));
        Assert.Equal("Nope/door", new LocalizedString("Nope", "door").GetLocalizedString(loc));
        // Three failed lookups give two errors: "UI/back" was asked for twice in German but is
        // reported once, and "Nope/door" adds the second.
        Assert.Equal(2, h.Log.Errors.Count());
        Assert.Equal("", new LocalizedString().GetLocalizedString(loc));
        Assert.True(new LocalizedString { tableReference = "UI" }.IsEmpty);
    }

    /// <summary>
    /// Covers both ways of asking: from outside the frame loop, where one Step delivers the answer,
    /// and from a component's OnFrame, where the answer must wait for the following frame.
    /// </summary>
    [Fact]
    public void An_asynchronous_lookup_completes_in_a_later_frame_in_the_locale_it_was_asked_in()
    {
        using var h = WithTables(out var loc);
        loc.SelectedLocale = loc.GetLocale("de");
        string? got = null;
        // The -1 start lies below any frame asked in, so the last comparison fails if the callback
        // never runs.
        long frameAsked = h.Engine.Time.FrameCount, frameDone = -1;
        var op = new LocalizedString("UI", "door").GetLocalizedStringAsync(s => { got = s; frameDone = h.Engine.Time.FrameCount; });
        loc.SelectedLocale = loc.GetLocale("en"); // changing afterwards does not change the answer
        // Nothing may be delivered during the call itself; the callback and IsDone both wait for
        // the next Step.
        Assert.Null(got);
        Assert.False(op.IsDone);
        h.Step();
        Assert.Equal("Die Tür ist verschlossen.", got);
        Assert.True(op.IsDone);
        Assert.True(frameDone > frameAsked);

        // asked during a frame: answered in the next one, not the same one
        got = null;
        h.Build(s => s.CreateObject("o").AddComponent<AskInFrame>().Text = new LocalizedString("UI", "back"));
        // Two frames are the least that can work: the component asks in the first and receives its
        // answer in the second. English is selected by now, which is why "back" resolves.
        h.RunFrames(2);
        var asker = h.Scene.FindFirst<AskInFrame>()!;
        Assert.Equal(asker.AskedFrame + 1, asker.AnsweredFrame);
        Assert.Equal("Back", asker.Answer);
    }

    /// <summary>
    /// Asks for one string from inside a frame and records the frame numbers of the question and
    /// the answer for the test to compare.
    /// </summary>
    private sealed class AskInFrame : Behaviour
    {
        public LocalizedString Text = new();
        public long AskedFrame = -1, AnsweredFrame = -1;
        public string? Answer;
        protected override void OnFrame()
        {
            // Asks only once. Without this guard the second frame would overwrite AskedFrame, and
            // the expected difference of one frame would be lost.
            if (AskedFrame >= 0) return;
            AskedFrame = Time.FrameCount;
            Engine.Localization.GetStringAsync(Text, s => { Answer = s; AnsweredFrame = Time.FrameCount; });
        }
    }

    [Fact]
    public void A_change_of_locale_notifies_once_and_setting_the_same_one_does_not()
    {
        using var h = WithTables(out var loc);
        loc.SelectedLocale = loc.GetLocale("en");
        // Subscribing after English was selected keeps that first selection out of the list. Then
        // French adds "fr", French again adds nothing, the first available locale adds "en", and
        // the foreign locale adds only a logged error.
        var seen = new List<string>();
        loc.SelectedLocaleChanged += l => seen.Add(l.Identifier);
        loc.SelectedLocale = loc.GetLocale("fr");
        loc.SelectedLocale = loc.GetLocale("fr");
        loc.SelectedLocale = loc.AvailableLocales[0];
        using (var other = new Engine())
            loc.SelectedLocale = other.Localization.AddLocale("ja"); // another engine's locale: refused
        Assert.Equal(["fr", "en"], seen);
        Assert.Equal("en", loc.SelectedLocale!.Identifier);
        Assert.Single(h.Log.Errors);
    }

    /// <summary>
    /// SelectedLocale is never assigned here, so reading it shows the default. "de-AT" matches "de"
    /// by its language part, while "ja-JP" matches none of the three and gets "en", the first one
    /// added.
    /// </summary>
    [Fact]
    public void The_default_locale_follows_the_device_language_then_falls_back_to_the_first()
    {
        foreach (var (device, expected) in new[] { ("de-AT", "de"), ("fr", "fr"), ("ja-JP", "en") })
        {
            using var h = new Harness();
            h.Engine.App.SystemCulture = CultureInfo.GetCultureInfo(device);
            var loc = h.Engine.Localization;
            loc.AddLocale("en"); loc.AddLocale("de"); loc.AddLocale("fr");
            Assert.Equal(expected, loc.SelectedLocale!.Identifier);
        }
    }

    /// <summary>
    /// Loads the shipped content instead of test tables. The codes have to be plain languages for
    /// the culture check to hold: the culture "de" is named "German", whereas "de-DE" would be
    /// named "German (Germany)".
    /// </summary>
    [Theory]
    [InlineData("en", "English")]
    [InlineData("de", "German")]
    [InlineData("fr", "French")]
    [InlineData("es", "Spanish")]
    [InlineData("it", "Italian")]
    [InlineData("pt", "Portuguese")]
    public void A_shipped_locales_culture_gives_its_English_name(string code, string english)
    {
        using var h = new Harness(new EngineOptions { ContentRoot = UiRig.ContentFolder() });
        var locale = h.Engine.Localization.GetLocale(code);
        Assert.NotNull(locale);
        Assert.Equal(english, locale.EnglishName);
        Assert.Equal(english, locale.Culture!.EnglishName);
    }

    /// <summary>
    /// The region is ignored for most of these languages, so "fr-CA" reads as French, but Chinese
    /// needs it: "zh-CN" gives the simplified and "zh-TW" the traditional value.
    /// </summary>
    [Theory]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_device_language_reads_as_an_English_language_name(string culture, SystemLanguage expected)
    {
        using var h = new Harness();
        h.Engine.App.SystemCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, h.Engine.Localization.SystemLanguage);
    }

    /// <summary>
    /// Uses two labels with the same reference, one active and one deactivated, to separate what a
    /// locale change writes from what enabling or an explicit refresh writes. "authored" marks a
    /// label that no binding has touched.
    /// </summary>
    [Fact]
    public void A_text_binding_writes_its_label_on_enable_and_on_each_change_of_locale()
    {
        using var h = WithTables(out var loc);
        loc.SelectedLocale = loc.GetLocale("en");
        Text shown = null!, hidden = null!;
        LocalizeStringEvent hiddenBinding = null!;
        h.Build(s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "C");
            shown = UiFactory.CreateText(canvas.Transform, "Shown", "");
            shown.SceneObject.AddComponent<LocalizeStringEvent>().stringReference = new LocalizedString("UI", "door");
            hidden = UiFactory.CreateText(canvas.Transform, "Hidden", "authored");
            hiddenBinding = hidden.SceneObject.AddComponent<LocalizeStringEvent>();
            hiddenBinding.stringReference = new LocalizedString("UI", "door");
            // Deactivated while the scene is still being built, so the label keeps its authored
            // text until something asks for a write.
            hidden.SceneObject.SetActive(false);
        });
        Assert.Equal("The door is locked.", shown.text);
        Assert.Equal("authored", hidden.text);
        // Added before the change to German, so the single entry checked below shows that the
        // change itself did not reach the hidden binding and only RefreshString raised the event.
        var updates = new List<string>();
        hiddenBinding.onUpdateString.AddListener(updates.Add);

        loc.SelectedLocale = loc.GetLocale("de");
        Assert.Equal("Die Tür ist verschlossen.", shown.text);
        Assert.Equal("authored", hidden.text);
        hiddenBinding.RefreshString(); // an explicit refresh reaches hidden labels too
        Assert.Equal("Die Tür ist verschlossen.", hidden.text);
        Assert.Equal(["Die Tür ist verschlossen."], updates);

        // Puts the marker text back; otherwise a wrong write and a leftover from the refresh could
        // not be told apart.
        hidden.text = "authored";
        loc.SelectedLocale = loc.GetLocale("en");
        Assert.Equal("authored", hidden.text);
        hidden.SceneObject.SetActive(true); // shown again: written in the locale of now
        Assert.Equal("The door is locked.", hidden.text);
        // After being shown again the binding must also follow later changes, not just write once
        // on enable.
        loc.SelectedLocale = loc.GetLocale("de");
        Assert.Equal("Die Tür ist verschlossen.", hidden.text);
    }

    /// <summary>
    /// Takes the keys of each table from its en.json and looks each one up in every locale, so
    /// adding an English key without its translations fails here. The opposite direction, keys that
    /// English lacks, is checked in ShippedTextTests.
    /// </summary>
    [Fact]
    public void Every_shipped_table_has_every_english_key_in_every_locale()
    {
        using var h = new Harness(new EngineOptions { ContentRoot = UiRig.ContentFolder() });
        var loc = h.Engine.Localization;
        // The order counts as well as the content, since the first locale is the fallback when the
        // device language has no match.
        Assert.Equal(["en", "de", "fr", "es", "it", "pt"], loc.AvailableLocales.Select(l => l.Identifier));
        Assert.Empty(h.Log.Errors);
        foreach (var table in loc.TableNames)
        {
            var file = Path.Combine(UiRig.ContentFolder(), "localization", table, "en.json");
            // Parsed with the default options, so a comment or trailing comma in an en.json throws
            // here.
            var keys = JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.NotEmpty(keys);
            // The locale is passed explicitly, so the selected one plays no part. An entry that
            // exists but is empty counts as missing too.
            foreach (var locale in loc.AvailableLocales)
                foreach (var key in keys)
                    Assert.True(loc.TryGetString(table, key, locale, out var text) && text.Length > 0, $"{table}/{key} missing in {locale.Identifier}");
        }
    }

    /// <summary>
    /// Feeds in one fault of each kind: a locale code that is a path, a value that is a number, and
    /// a file cut off in the middle. Each must be reported while the rest still loads.
    /// </summary>
    [Fact]
    public void Bad_files_are_reported_with_their_name_and_the_good_entries_still_load()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-loc-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "locales.json"), """{ "locales": [ { "code": "en" }, { "code": "de" }, { "code": "../x" } ] }""");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Menu"));
            File.WriteAllText(Path.Combine(dir.FullName, "Menu", "en.json"), """{ "ok": "Fine", "bad": 3 }""");
            File.WriteAllText(Path.Combine(dir.FullName, "Menu", "de.json"), """{ "ok": "Gut", """);
            // rooted in the temporary folder, so the shipped locales do not load first
            using var h = new Harness(new EngineOptions { ContentRoot = dir.FullName });
            var loc = h.Engine.Localization;
            loc.LoadFolder(dir.FullName);
            // "../x" is turned away, but "de" stays in the list although its only table file
            // cannot be parsed.
            Assert.Equal(["en", "de"], loc.AvailableLocales.Select(l => l.Identifier));
            Assert.Equal("Fine", loc.GetString("Menu", "ok", loc.GetLocale("en")));
            var errors = h.Log.Errors.ToList();
            Assert.Contains(errors, e => e.Contains("locales[2].code", StringComparison.Ordinal));
            // The reported path begins with "localization/" although the temporary folder has no
            // such level; for a bad value the key follows the file name.
            Assert.Contains(errors, e => e.Contains("localization/Menu/en.json: bad", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("localization/Menu/de.json", StringComparison.Ordinal));
        }
        finally { dir.Delete(recursive: true); }
    }
}
