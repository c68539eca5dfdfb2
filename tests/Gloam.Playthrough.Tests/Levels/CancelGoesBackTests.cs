/*
 * Drives the shipped menus and a level with simulated key presses and checks which screen is open
 * after each one. Screens are mostly opened by calling their own methods, while closing goes
 * through Tap, so that the real input path decides what a press reaches. Each test runs in its own
 * Level, and its steps build on the screen state the previous step left behind, so their order
 * matters.
 */
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;
using Gloam.Game;
using Gloam.Playthrough.Tests.Reliability;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>Escape goes back one step on every screen of the shipped menus and levels.</summary>
[Collection(Level.Collection)]
public sealed class CancelGoesBackTests
{
    /// <summary>
    /// Holds the key for two frames and then runs three more after the release, so the press is
    /// seen as one separate event and the screens have reacted before the caller asserts. Two Taps
    /// in a row therefore count as two steps back.
    /// </summary>
    private static void Tap(Level l, Key key)
    {
        l.Devices.Press(key);
        l.Harness.RunFrames(2);
        l.Devices.Release(key);
        l.Harness.RunFrames(3);
    }

    /// <summary>
    /// Throws with the object's name, so a renamed scene object shows up as such and not as a null
    /// reference later on.
    /// </summary>
    private static SceneObject Find(Scene s, string name) => s.FindObject(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void In_the_main_menu_escape_closes_settings_how_to_play_and_the_level_lists_a_step_at_a_time()
    {
        using var l = new Level();
        var s = l.Load("MAIN_MENU");
        l.Harness.RunFrames(10);
        var main = Find(s, "Main Menu");
        var menu = s.FindFirst<UI_MainMenu>()!;
        var settings = s.FindFirst<UI_SettingsMenu>()!.settingsMenuObject!;

        menu.OpenSettings();
        l.Harness.RunFrames(3);
        Assert.True(settings.ActiveInHierarchy);
        // Escape while a key is being rebound only stops the listening (the bindings are on the Controls page)
        s.FindFirst<UI_SettingsMenu>()!.OpenControlsCategory();
        l.Harness.RunFrames(2);
        var rebind = s.FindFirst<UI_KeyRebind>()!;
        rebind.StartListening();
        l.Harness.RunFrames(2);
        // The same key is pressed twice from here: the first press is used up by the rebind and
        // leaves the settings open, the second closes them.
        Tap(l, Key.Escape);
        Assert.False(rebind.isListening);
        Assert.True(settings.ActiveInHierarchy, "Escape left the settings while a key was being rebound");
        Tap(l, Key.Escape);
        Assert.False(settings.ActiveInHierarchy, "settings");
        Assert.True(main.ActiveSelf);

        menu.OpenTutorial();
        l.Harness.RunFrames(3);
        Tap(l, Key.Escape);
        Assert.False(menu.tutorialView!.ActiveSelf, "how to play");
        Assert.True(main.ActiveSelf);

        // Play, then Open on the first chapter: Escape goes back to the chapters, then to the menu
        menu.OpenLevelSelection();
        l.Harness.RunFrames(3);
        var chapters = Find(s, "Chapter Menu");
        Assert.True(chapters.ActiveInHierarchy);
        // Enter acts on the focused control, so this also relies on the chapter menu having put
        // the focus on a chapter that can be opened.
        Tap(l, Key.Enter);
        Assert.False(chapters.ActiveInHierarchy);
        Tap(l, Key.Escape);
        Assert.True(chapters.ActiveInHierarchy, "a level list did not go back to the chapters");
        // The list of chapters sits inside the level selection view, which has to survive the
        // first Escape and go only with the second.
        Assert.True(menu.levelSelectionView!.ActiveSelf);
        Tap(l, Key.Escape);
        Assert.False(menu.levelSelectionView.ActiveSelf, "the chapter list");
        Assert.True(main.ActiveSelf);
        Assert.Equal(0, l.Engine.ExceptionCount);
    }

    [Fact]
    public void In_a_level_escape_leaves_the_settings_then_resumes_and_closes_a_note_without_pausing()
    {
        using var l = new Level();
        var s = l.Load("L01_Awakening");
        l.Harness.RunFrames(10);
        var screens = s.FindFirst<UI_MenuScreens>()!;

        Tap(l, Key.Escape);
        Assert.True(screens.isInPause);
        screens.ShowSettingsMenu();
        l.Harness.RunFrames(3);
        // Settings were opened from the pause, so this press must drop back to the pause screen
        // with the game still held; only the next one resumes.
        Tap(l, Key.Escape);
        Assert.False(screens.settingsView!.ActiveInHierarchy);
        Assert.True(screens.pauseScreen!.ActiveSelf);
        Assert.True(screens.isInPause);
        Tap(l, Key.Escape);
        Assert.False(screens.isInPause, "a second Escape did not resume");
        Assert.False(screens.pauseScreen.ActiveSelf);
        // The pause flag alone would not show that the world moves again, so the time scale is
        // checked too.
        Assert.Equal(1f, l.Engine.Time.TimeScale);

        // a note: its Close button has the focus; Escape closes it and does not pause, and so does interact
        var reading = UI_Reading.UIReading;
        // The note is opened afresh for each key, because the press before has closed it. Escape
        // is the risky one, since the same key also opens the pause.
        foreach (var key in new[] { Key.Escape, Key.E })
        {
            reading.StartRead("A note.", new(), null);
            l.Harness.RunFrames(2);
            var focus = l.Engine.Ui.Selected;
            Assert.NotNull(focus);
            Assert.True(focus!.Transform.IsChildOf(reading.readingUIObject!.Transform), $"the focus is on {focus.SceneObject.Name}");
            Tap(l, key);
            Assert.False(reading.readingUIObject.ActiveSelf, $"{key} did not close the note");
            Assert.False(screens.isInPause, $"{key} paused as it closed the note");
        }
        Assert.Equal(0, l.Engine.ExceptionCount);
    }
}
