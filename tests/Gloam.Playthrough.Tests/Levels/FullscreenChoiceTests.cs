/*
 * Checks how the window's full-screen state and its stored setting follow each other as scenes
 * change. The tests toggle the window or write the store first, then enter scenes through Enter,
 * which waits until the settings menu has had its chance to apply a stored choice.
 */
using Gloam.Playthrough.Tests.Reliability;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>Full screen lasts across scenes: the command line for its run, the setting and F11 for good.</summary>
[Collection(Level.Collection)]
public sealed class FullscreenChoiceTests
{
    private const string Key = "fullscreenSaveState";

    private static void Enter(Level l, string scene)
    {
        l.Load(scene);
        l.Harness.RunSeconds(0.5);   // past the settings menu's start-up
    }

    [Fact]
    public void A_window_started_full_screen_stays_so_through_later_scenes_and_is_not_saved()
    {
        using var l = new Level();
        l.Window.ToggleFullscreen();   // --fullscreen
        Enter(l, "MAIN_MENU");
        Assert.True(l.Window.IsFullscreen);
        Enter(l, "L01_Awakening");
        Assert.True(l.Window.IsFullscreen);
        Enter(l, "MAIN_MENU");
        Assert.True(l.Window.IsFullscreen);
        // Toggled before any scene was loaded, the window is full screen while the store still
        // reads as off.
        Assert.Equal(0, l.Engine.Store.GetInt(Key, 0));
    }

    [Fact]
    public void The_window_key_saves_the_choice_and_later_scenes_keep_it()
    {
        using var l = new Level();
        Enter(l, "MAIN_MENU");
        Assert.False(l.Window.IsFullscreen);
        l.Window.ToggleFullscreen();   // F11 or Alt+Enter
        // The choice is written while frames run, so the store is read only after a couple of
        // them.
        l.Harness.RunFrames(2);
        Assert.Equal(1, l.Engine.Store.GetInt(Key, 0));
        Enter(l, "L01_Awakening");
        Assert.True(l.Window.IsFullscreen);
        l.Window.ToggleFullscreen();
        l.Harness.RunFrames(2);
        // The fallback is 1 here, so a missing entry would fail: the 0 must really have been
        // written.
        Assert.Equal(0, l.Engine.Store.GetInt(Key, 1));
        Enter(l, "MAIN_MENU");
        Assert.False(l.Window.IsFullscreen);
    }

    [Fact]
    public void A_stored_choice_is_applied_in_the_first_scene_of_a_run()
    {
        using var l = new Level();
        l.Engine.Store.SetInt(Key, 1);
        Enter(l, "MAIN_MENU");
        Assert.True(l.Window.IsFullscreen);
        Enter(l, "L01_Awakening");
        Assert.True(l.Window.IsFullscreen);
    }
}
