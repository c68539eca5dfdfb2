/*
 * Checks language switching in the shipped main menu and first level, where several widgets show
 * the same choice. Load starts a headless game from content, lets the caller prepare it, and
 * enters the named scene. InSettings and Title then find the selector and heading that belong to
 * the settings panel, even while it is closed. The tests change the language through a dropdown or
 * directly on the localization service, step frames, and compare texts, dropdowns and store with
 * the string tables.
 */
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests.Language;

/// <summary>The language choice in the settings view of the main menu and of a level, from content.</summary>
public class SettingsLanguageTests
{
    /// <summary>
    /// The before callback runs once the game is installed but ahead of the scene load, which is
    /// the time to seed stored settings that are read at start. The caller disposes the harness.
    /// </summary>
    private static Harness Load(string scene, Action<Harness>? before = null)
    {
        var root = ContentLocator.Find()!;
        var h = new Harness(GameSetup.HeadlessOptions(root));
        GameSetup.Install(h.Engine);
        before?.Invoke(h);
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        Assert.Equal(scene, h.Scene.Name);
        return h;
    }

    /// <summary>
    /// Walks up the parents until the root. An object counts as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    /// <summary>The selector whose dropdown sits in the settings panel.</summary>
    private static LanguageSelector InSettings(Harness h)
    {
        var panel = h.Scene.FindFirst<UI_SettingsMenu>(includeInactive: true)!.settingsMenuObject!;
        // Decided by where the dropdown sits, not the selector itself. Single makes the test fail
        // if the panel has no such dropdown or more than one.
        return h.Scene.FindAll<LanguageSelector>(includeInactive: true).Single(s => IsUnder(s.languageDropdown!.SceneObject, panel));
    }

    /// <summary>
    /// Inactive texts are included so the heading can be read before the panel has been opened.
    /// </summary>
    private static string Title(Harness h) =>
        h.Scene.FindAll<Text>(includeInactive: true).First(t => t.Name == "title" && IsUnder(t.SceneObject,
            h.Scene.FindFirst<UI_SettingsMenu>(includeInactive: true)!.settingsMenuObject!)).text ?? "";

    [Fact]
    public void In_the_main_menu_the_settings_dropdown_switches_the_language_and_the_main_page_dropdown_follows()
    {
        using var h = Load("MAIN_MENU");
        h.RunFrames(2);
        var selectors = h.Scene.FindAll<LanguageSelector>();
        Assert.Equal(2, selectors.Count);
        var settings = InSettings(h);
        var page = selectors.Single(s => s != settings);
        Assert.Equal("Settings", Title(h));

        h.Scene.FindFirst<UI_MainMenu>()!.OpenSettings();
        h.Step();
        // Index 1 is de in the shipped locale order and index 2 is fr; reordering the locales
        // would break these numbers.
        settings.languageDropdown!.SetValue(1);
        h.Step();
        Assert.Equal("de", h.Engine.Localization.SelectedLocale!.Identifier);
        Assert.Equal(1, h.Engine.Store.GetInt("SelectedLanguageIndex"));
        Assert.Equal("Einstellungen", Title(h));
        // the other dropdown shows the new language without choosing it again
        Assert.Equal(1, page.languageDropdown!.value);
        Assert.Equal("Deutsch", page.languageDropdown.captionText!.text);

        // The same check in the other direction: a choice on the main page must reach the dropdown
        // in the settings.
        page.languageDropdown.SetValue(2);
        h.Step();
        Assert.Equal("fr", h.Engine.Localization.SelectedLocale!.Identifier);
        Assert.Equal(2, settings.languageDropdown.value);
        Assert.Empty(h.Log.Errors);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void In_a_level_the_pause_settings_switch_the_language_and_reprint_the_notes_and_a_stored_choice_applies_at_start()
    {
        using var h = Load("L01_Awakening");
        h.RunFrames(30);
        var notes = h.Scene.FindAll<Interactable_Paper>();
        Assert.NotEmpty(notes);
        // Kept from before the switch, to prove later that the note's text really changed and was
        // not merely correct all along.
        string english = notes[0].textObject!.text;

        var screens = UI_MenuScreens.UIMenuScreens;
        screens.ShowPauseScreen();
        screens.ShowSettingsMenu();
        h.Step();
        InSettings(h).languageDropdown!.SetValue(1);
        h.RunFrames(3);
        Assert.Equal("de", h.Engine.Localization.SelectedLocale!.Identifier);
        Assert.Equal("Einstellungen", Title(h));
        Assert.NotEqual(english, notes[0].textObject!.text);
        // Looks up the note's own table entry in the current language, so the test does not depend
        // on the wording.
        Assert.Equal(h.Engine.Localization.GetString("Notes", notes[0].text.tableEntryReference!), notes[0].textObject!.text);
        Assert.Empty(h.Log.Errors);

        // a new run of the level with the choice stored starts in it, the settings panel never opened
        using var again = Load("L01_Awakening", x => x.Engine.Store.SetInt("SelectedLanguageIndex", 2));
        again.RunFrames(3);
        Assert.Equal("fr", again.Engine.Localization.SelectedLocale!.Identifier);
        Assert.Equal(2, InSettings(again).languageDropdown!.value);
    }

    [Fact]
    public void The_shadow_dropdown_speaks_every_language_and_keeps_its_choice()
    {
        using var h = Load("MAIN_MENU");
        h.RunFrames(2);
        var loc = h.Engine.Localization;
        var shadows = h.Scene.FindFirst<UI_SettingsMenu>(includeInactive: true)!.shadowQualityDropdown!;
        // Set without notifying, so the choice exists only as the dropdown's value and has to
        // survive each rewrite of its options.
        shadows.SetValueWithoutNotify(2);
        h.Scene.FindFirst<UI_MainMenu>()!.OpenSettings();
        h.Step();
        var english = loc.AvailableLocales.Single(l => l.Identifier == "en");
        // In the order of the dropdown's options, so index 2 is the high setting.
        string[] keys = ["settings.shadowQuality.low", "settings.shadowQuality.medium", "settings.shadowQuality.high"];
        var menu = h.Scene.FindFirst<UI_SettingsMenu>(includeInactive: true)!;
        foreach (var locale in loc.AvailableLocales)
        {
            // the language is chosen on the first page, with the graphics page hidden
            menu.OpenMainCategory();
            h.Step();
            loc.SelectedLocale = locale;
            h.Step();
            // The language changed while this page was hidden, so opening it must show options and
            // caption in the new language.
            menu.OpenGraphicsCategory();
            h.Step();
            var want = keys.Select(k => loc.GetString("Game", k, locale)).ToArray();
            Assert.Equal(want, shadows.options);
            Assert.Equal(2, shadows.value);
            Assert.Equal(want[2], shadows.captionText!.text);
            // A label that fell back to English would still equal its own lookup above, so each
            // other language must also differ from the English text.
            if (locale != english)
                Assert.All(keys, (k, i) => Assert.NotEqual(loc.GetString("Game", k, english), want[i]));
        }
        Assert.Empty(h.Log.Errors);
    }
}
