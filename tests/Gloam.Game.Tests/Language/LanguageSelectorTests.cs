/*
 * Tests how the start-up language is chosen, stored and shown, and what a later choice changes.
 * MenuWithLanguages writes a small locale folder to the temp directory, sets the device culture
 * and any stored index, and only then builds a menu with bound texts, a dropdown, the selector and
 * its updater. The selector makes its choice during that build, so tests can assert straight after
 * construction. Later changes go through the dropdown or the selector and are read back from the
 * store, the labels and the active voices.
 */
using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests.Language;

/// <summary>A menu scene with a dropdown, the selector and its updater, over a locale list of our own.</summary>
internal sealed class MenuWithLanguages : IDisposable
{
    /// <summary>
    /// The store key the selector reads at start and writes on each choice, as the index into the
    /// locale list.
    /// </summary>
    public const string Key = "SelectedLanguageIndex";
    /// <summary>
    /// The name contains a new GUID, so tests running at the same time do not share or delete each
    /// other's files.
    /// </summary>
    private readonly string _folder;

    /// <summary>
    /// Leave stored as null to start with no saved choice; 0 is a real choice of the first locale.
    /// </summary>
    public MenuWithLanguages(string device, string[] locales, int? stored = null, int defaultIndex = 0)
    {
        H = new Harness();
        _folder = Path.Combine(Path.GetTempPath(), "gloam-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "T"));
        // For en and de this yields {"locales":[{"code":"en"},{"code":"de"}]}. The order matters,
        // since stored and dropdown indexes refer to it.
        var list = string.Join(",", locales.Select(c => $"{{\"code\":\"{c}\"}}"));
        File.WriteAllText(Path.Combine(_folder, "locales.json"), $"{{\"locales\":[{list}]}}");
        foreach (var c in locales)
            File.WriteAllText(Path.Combine(_folder, "T", c + ".json"), $"{{\"title\":\"title-{c}\"}}");
        H.Engine.Localization.LoadFolder(_folder);
        H.Engine.App.SystemCulture = CultureInfo.GetCultureInfo(device);
        // Starts from the first locale, so a start-up that changes nothing is recognised by the
        // first code still being in use.
        H.Engine.Localization.SelectedLocale = H.Engine.Localization.AvailableLocales[0];
        if (stored != null) H.Engine.Store.SetInt(Key, stored.Value);
        Clip = new SoundClip("click", new float[48000], 1, 48000);

        H.Build(s =>
        {
            Title = Bound(s, "Title", withLabel: true);
            Hidden = Bound(s, "Hidden title", withLabel: true);
            // Deactivated after its binding is set up, to show that texts on inactive objects are
            // rewritten too.
            Hidden.SetActive(false);
            // A binding with no Text beside it, which makes the updater log an error naming this
            // object.
            Bound(s, "Bare", withLabel: false);
            // the selector's object comes first: the updater's execution order must still create it first
            var drop = s.CreateObject("Language");
            drop.AddComponent<Gloam.Engine.Ui.UiRect>();
            Dropdown = drop.AddComponent<Dropdown>();
            Dropdown.options = [.. locales];
            Selector = drop.AddComponent<LanguageSelector>();
            Selector.defaultLocaleIndex = defaultIndex;
            Selector.languageDropdown = Dropdown;
            Selector.localizationUpdater = s.CreateObject("Localization").AddComponent<LocalizationUpdater>();
            Selector.dropDownPressSounds = [Clip];
            Selector.dropDownSelectSounds = [Clip];
        });
    }

    private static SceneObject Bound(Scene s, string name, bool withLabel)
    {
        var o = s.CreateObject(name);
        o.AddComponent<Gloam.Engine.Ui.UiRect>();
        if (withLabel) o.AddComponent<Text>();
        o.AddComponent<LocalizeStringEvent>().stringReference = new LocalizedString("T", "title");
        return o;
    }

    public Harness H { get; }
    public SoundClip Clip { get; }
    public SceneObject Title { get; private set; } = null!;
    public SceneObject Hidden { get; private set; } = null!;
    public Dropdown Dropdown { get; private set; } = null!;
    public LanguageSelector Selector { get; private set; } = null!;
    public string Current => H.Engine.Localization.SelectedLocale!.Identifier;
    /// <summary>
    /// Null when nothing is stored, so a missing choice cannot be mistaken for index 0.
    /// </summary>
    public int? Stored => H.Engine.Store.HasKey(Key) ? H.Engine.Store.GetInt(Key, -99) : null;
    /// <summary>
    /// Counts the voices active at this moment, not the sounds ever started, so it only adds up
    /// while earlier clips are still playing.
    /// </summary>
    public int Sounds => H.Engine.Audio.ActiveVoiceCount;
    public static string Label(SceneObject o) => o.GetComponent<Text>()!.text ?? "";

    /// <summary>
    /// The engine goes first so that it has let go of the files. A folder that still cannot be
    /// deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        H.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

public class LanguageSelectorTests
{
    public static TheoryData<string, string[], int?, int, int, string> Starts => new()
    {
        // device, locales, stored index, defaultLocaleIndex → index stored and shown, locale in use
        { "de-DE", ["en", "de", "fr"], null, 0, 1, "de" },
        { "fr-FR", ["en", "de", "fr"], null, 0, 2, "fr" },
        { "ja-JP", ["en", "de", "fr"], null, 2, 2, "fr" },
        // a culture whose English name says more than the language never matches
        { "de-DE", ["en", "de-CH"], null, 0, 0, "en" },
        // a stored choice wins over the device language
        { "de-DE", ["en", "de", "fr"], 2, 0, 2, "fr" },
        { "de-DE", ["en", "de", "fr"], 0, 1, 0, "en" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_up_choice_comes_from_the_store_else_from_the_device_language_and_plays_no_sound(
        string device, string[] locales, int? stored, int defaultIndex, int expected, string locale)
    {
        using var m = new MenuWithLanguages(device, locales, stored, defaultIndex);
        Assert.Equal(expected, m.Stored);
        Assert.Equal(expected, m.Dropdown.value);
        Assert.Equal(locale, m.Current);
        Assert.Equal("title-" + locale, MenuWithLanguages.Label(m.Title));
        Assert.Equal("title-" + locale, MenuWithLanguages.Label(m.Hidden));
        m.H.Step();
        Assert.Equal(0, m.Sounds);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_stored_index_outside_the_locale_list_changes_nothing(int stored)
    {
        // With three locales the valid indexes are 0 to 2. The bad value is neither corrected nor
        // replaced by the device language, which would have given de.
        using var m = new MenuWithLanguages("de-DE", ["en", "de", "fr"], stored);
        Assert.Equal("en", m.Current);
        Assert.Equal(stored, m.Stored);
        Assert.Equal(0, m.H.Engine.ExceptionCount);
    }

    [Fact]
    public void Picking_an_entry_stores_it_rewrites_every_text_and_plays_one_sound_and_pressing_plays_one()
    {
        using var m = new MenuWithLanguages("en-US", ["en", "de", "fr"]);
        m.H.Step();

        m.Dropdown.SetValue(2);
        Assert.Equal(2, m.Stored);
        Assert.Equal("fr", m.Current);
        Assert.Equal("title-fr", MenuWithLanguages.Label(m.Title));
        Assert.Equal("title-fr", MenuWithLanguages.Label(m.Hidden));
        Assert.Equal(1, m.Sounds);

        var relay = m.Dropdown.GetComponent<EventTrigger>()!;
        // No pointer exists in this test, so the click callbacks are invoked by hand. The count
        // becomes 2 because the voice from the selection is still active.
        foreach (var entry in relay.triggers)
            if (entry.eventID == EventTriggerType.PointerClick) entry.callback.Invoke(new PointerEventData());
        Assert.Equal(2, m.Sounds);

        // an index the dropdown cannot hold: stored anyway, nothing else changes
        m.Selector.OnLanguageChanged(7);
        Assert.Equal(7, m.Stored);
        Assert.Equal("fr", m.Current);
    }

    [Fact]
    public void A_binding_without_a_label_is_reported_by_name_and_the_others_still_update()
    {
        using var m = new MenuWithLanguages("en-US", ["en", "de"]);
        Assert.Contains("TEXT IS NULLBare", m.H.Log.Errors);
        // The build may report the object more than once, so the test takes a baseline and expects
        // exactly one more from a single locale change.
        int reports = m.H.Log.Errors.Count(e => e == "TEXT IS NULLBare");
        m.Selector.SetLocale(1);
        Assert.Equal(reports + 1, m.H.Log.Errors.Count(e => e == "TEXT IS NULLBare"));
        Assert.Equal("title-de", MenuWithLanguages.Label(m.Hidden));
    }
}
