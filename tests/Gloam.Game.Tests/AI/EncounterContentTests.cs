/*
 * Loads the EncounterTest level from the content folder into a headless engine with the game
 * installed, then works its pause, settings and failure screens through input actions, button
 * clicks and direct calls. Load hands each test the harness, which the test must dispose, and a
 * driver for its input. UI_MenuScreens is reached through a static member, so a changed instance
 * is the sign that the level was loaded anew.
 */
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The encounter level as shipped: its screens, their focus and the way out of them.</summary>
public class EncounterContentTests
{
    private static (Harness, ActionDriver) Load()
    {
        var root = ContentLocator.Find()!;
        var h = new Harness(GameSetup.HeadlessOptions(root));
        GameSetup.Install(h.Engine);
        h.Engine.Scenes.LoadScene("EncounterTest");
        // LoadScene only marks the load as pending; this carries it out at once, so tests start in
        // a loaded level.
        Assert.True(h.Engine.Scenes.LoadPendingNow());
        return (h, new ActionDriver(h.Engine.Input));
    }

    private static string? SelectedName(Harness h) => h.Engine.Ui.Selected?.SceneObject.Name;

    [Fact]
    public void The_pause_screen_takes_focus_on_resume_and_a_restart_from_it_starts_the_level_unfrozen()
    {
        var (h, input) = Load();
        using var _ = h;
        h.RunSeconds(1);
        // The predicate accepts everything, so a single logged error fails the test.
        Assert.DoesNotContain(h.Log.Errors, e => true);
        input.Tap("Player/Pause");
        h.RunFrames(3);
        var screens = UI_MenuScreens.UIMenuScreens;
        Assert.True(screens.isInPause);
        Assert.Equal("resume", SelectedName(h));
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        screens.ShowSettingsMenu();
        h.RunFrames(2);
        Assert.True(screens.settingsView!.ActiveInHierarchy);
        Assert.False(screens.pauseScreen!.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        // the panel's own back button returns to the pause screen, still paused
        h.Engine.ActiveScene!.FindObject("back")!.GetComponent<Button>()!.onClick.Invoke();
        h.RunFrames(2);
        Assert.False(screens.settingsView.ActiveSelf);
        Assert.True(screens.pauseScreen.ActiveSelf);
        Assert.True(screens.isInPause);
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        screens.RestartLevel();
        // The restart is asked for while TimeScale is 0, so the frames stepped here must both load
        // the level and set the clock running again.
        h.RunFrames(2);
        Assert.Equal("EncounterTest", h.Engine.ActiveScene!.Name);
        Assert.NotSame(screens, UI_MenuScreens.UIMenuScreens);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(UI_MenuScreens.UIMenuScreens.isInPause);
    }

    [Fact]
    public void The_failure_screen_focuses_restart_and_shows_the_caught_caption()
    {
        var (h, input) = Load();
        using var _ = h;
        h.RunFrames(2);
        var screens = UI_MenuScreens.UIMenuScreens;
        screens.ShowFailedScreen();
        // The screen is opened without a death; three seconds leave its caption time to fade in
        // fully.
        h.RunSeconds(3);
        Assert.True(screens.failedScreen!.ActiveSelf);
        Assert.Equal("restartF", SelectedName(h));
        Assert.Equal(1f, screens.failedText!.Opacity, 3);
        Assert.Equal("YOU WERE CAUGHT", screens.failedText.text);
        // submit on the focused button restarts
        input.Tap("UI/Submit");
        h.RunFrames(3);
        Assert.NotSame(screens, UI_MenuScreens.UIMenuScreens);
    }
}
