/*
 * Runs the player's death and the in-level menus against an EnemyScene to which AddScreens adds a
 * bare HUD, a fade, and failure, pause and settings objects. Tests call AddScreens before stepping
 * frames, then cause damage, tap input actions or call UI_MenuScreens directly. They read the
 * outcome from shared engine state: the clock and its TimeScale, the window's cursor, the selected
 * widget, and the active flags and opacities of the objects held in Screens. Frames last a
 * sixtieth of a second, which is where the tolerances in the death timeline come from.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The death sequence and the in-level screens over the enemy scene.</summary>
public class DeathAndScreensTests
{
    private sealed class Screens
    {
        public UI_MenuScreens Menu = null!;
        public UI_Manager Hud = null!;
        public Image Fade = null!;
        public Text Caption = null!;
        public SceneObject Failed = null!, Pause = null!, Settings = null!, Prompt = null!, Crosshair = null!;
    }

    private static Screens AddScreens(EnemyScene w)
    {
        var x = new Screens();
        w.Rig.Scene.Build(s =>
        {
            var hud = s.CreateObject("HUD");
            x.Prompt = s.CreateObject("Prompt", hud.Transform);
            x.Crosshair = s.CreateObject("Crosshair", hud.Transform);
            x.Hud = hud.AddComponent<UI_Manager>();
            x.Hud.interactUIObject = x.Prompt;
            x.Hud.crosshairObject = x.Crosshair;
            var fade = s.CreateObject("Fade", hud.Transform);
            x.Fade = fade.AddComponent<Image>();
            hud.AddComponent<UI_FadeScreen>().fadeScreenImage = x.Fade;

            var screens = s.CreateObject("LevelScreens");
            x.Menu = screens.AddComponent<UI_MenuScreens>();
            x.Failed = s.CreateObject("Failed", screens.Transform);
            x.Caption = s.CreateObject("Caption", x.Failed.Transform).AddComponent<Text>();
            x.Pause = s.CreateObject("Pause", screens.Transform);
            x.Settings = s.CreateObject("Settings", screens.Transform);
            // Hidden from the start, so an active flag seen later means the sequence or the menu
            // turned the screen on.
            x.Failed.SetActive(false);
            x.Pause.SetActive(false);
            x.Settings.SetActive(false);
            x.Menu.failedScreen = x.Failed;
            x.Menu.failedText = x.Caption;
            x.Menu.pauseScreen = x.Pause;
            x.Menu.settingsView = x.Settings;
            x.Menu.pauseAction = "Player/Pause";
        });
        return x;
    }

    [Fact]
    public void Death_follows_the_timeline_turn_fade_failure_event_screen_and_caption()
    {
        using var w = new EnemyScene();
        var ui = AddScreens(w);
        var module = w.Rig.Scene.CreateObject("Crosshair module");
        w.Health.modulesToDisable = [module];
        var attacker = w.Rig.Scene.CreateObject("Attacker");
        attacker.Transform.Position = new Vector3(3, 0, 2);
        w.Health.lookOffset = new Vector3(0, 1.4f, 0);
        w.H.RunSeconds(2);   // the opening fade has cleared
        Assert.Equal(0f, ui.Fade.Opacity, 3);

        double t0 = w.Engine.Time.Time;
        // Negative until the event is raised, so one value serves both as the timestamp and as the
        // sign that it has happened. screenShownAtEvent starts true so that its final false can
        // only come from the listener.
        double eventAt = -1;
        bool screenShownAtEvent = true;
        ui.Menu.OnShowFailedScreen.AddListener(() => { eventAt = w.Engine.Time.Time - t0; screenShownAtEvent = ui.Failed.ActiveSelf; });
        // One hit of 60 must leave the player in control and the second must kill, switching off
        // the player, the capsule and the listed module in the same call, before any frame runs.
        w.Health.ReceiveDamage(60, attacker.Transform);
        Assert.True(w.Player.Enabled);
        w.Health.ReceiveDamage(60, attacker.Transform);
        Assert.Equal(0, w.Health.playerHp);
        Assert.False(w.Player.Enabled);
        Assert.False(w.Rig.Capsule.Enabled);
        Assert.False(module.ActiveSelf);

        // The added millionth keeps rounding in the summed frame times from pushing a deadline to
        // the next frame.
        double At() => w.Engine.Time.Time - t0 + 1e-6;
        // Stops on frame 17, at 0.283 seconds, the last one before the fade starts at 0.3.
        w.H.RunUntil(() => At() >= 0.28);
        Assert.Equal(0f, ui.Fade.Opacity, 3);
        w.H.RunUntil(() => At() >= 1.0 + 1.0 / 60);
        var cam = w.Rig.Camera;
        // The aim is the attacker's position plus lookOffset, here (3, 1.4, 2). A dot product
        // above 0.9999 allows less than one degree of error.
        var look = Vector3.Normalize(attacker.Transform.Position + w.Health.lookOffset - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, look) > 0.9999f);
        Assert.Equal(1f, ui.Fade.Opacity, 3);   // faded from 0.3 to 0.8
        Assert.True(eventAt < 0);

        w.H.RunUntil(() => eventAt >= 0);
        // One and a half frames of slack, up to 1.325 seconds, because the event can only come on
        // a frame.
        Assert.InRange(eventAt, 1.3, 1.3 + 1.5 / 60);
        Assert.False(screenShownAtEvent);   // the advert's subscriber runs while nothing is visible
        w.H.RunUntil(() => ui.Failed.ActiveSelf);
        Assert.InRange(At(), 1.4, 1.4 + 2.5 / 60);
        Assert.True(w.Ambience.levelFailedMusic!.IsPlaying);
        Assert.Equal(0f, ui.Caption.Opacity, 3);
        // The caption starts clear when the screen appears near 1.4 seconds; at 3.6 it must be
        // partly in, and three frames past 3.7 fully opaque.
        w.H.RunUntil(() => At() >= 3.6);
        Assert.True(ui.Caption.Opacity is > 0.5f and < 1f);
        w.H.RunUntil(() => At() >= 3.7 + 3.0 / 60);
        Assert.Equal(1f, ui.Caption.Opacity, 3);
        Assert.Equal(1f, w.Engine.Time.TimeScale);   // death leaves the clock alone
    }

    [Fact]
    public void The_look_at_point_is_fixed_at_death_and_a_zero_duration_snaps()
    {
        using var w = new EnemyScene();
        AddScreens(w);
        // No turning time, so two frames after the kill must be enough for the camera to face the
        // target.
        w.Health.onDeathLookAtZombieDuration = 0f;
        var attacker = w.Rig.Scene.CreateObject("Attacker");
        attacker.Transform.Position = new Vector3(0, 1.75f, 4);
        w.H.RunFrames(5);
        w.Health.ReceiveDamage(100, attacker.Transform);
        // Vector3 is a value, so this keeps the place of the kill when the attacker is moved on
        // the next line.
        var at = attacker.Transform.Position;
        attacker.Transform.Position = new Vector3(-20, 0, -20);   // the attacker moves on: not followed
        w.H.RunFrames(2);
        var cam = w.Rig.Camera;
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(at - cam.Position)) > 0.9999f);
    }

    [Fact]
    public void Pause_freezes_time_and_blocks_the_player_and_ignores_repeats_and_an_open_note()
    {
        using var w = new EnemyScene();
        var ui = AddScreens(w);
        w.H.RunFrames(2);
        w.Rig.Input.Tap("Player/Pause");
        w.H.RunFrames(2);
        Assert.True(ui.Menu.isInPause);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(w.Player.playerIsBlocked);
        Assert.True(ui.Pause.ActiveSelf);
        Assert.False(ui.Crosshair.ActiveSelf);

        // Settings replace the pause panel without ending the pause, so if the next tap were
        // obeyed, the panel could reappear and show it.
        ui.Menu.ShowSettingsMenu();
        w.Rig.Input.Tap("Player/Pause");   // pausing again while paused does nothing
        w.H.RunFrames(2);
        Assert.False(ui.Pause.ActiveSelf);
        Assert.True(ui.Settings.ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(w.Player.playerIsBlocked);
        ui.Menu.HideSettingsMenu();
        ui.Menu.HidePauseScreen();
        Assert.False(ui.Menu.isInPause);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.False(w.Player.playerIsBlocked);

        ui.Menu.pauseIsBlocked = true;     // a note is open
        w.Rig.Input.Tap("Player/Pause");
        w.H.RunFrames(2);
        Assert.False(ui.Menu.isInPause);
        // The same tap works once the flag is cleared, so it was the flag that held back the one
        // before.
        ui.Menu.pauseIsBlocked = false;
        w.Rig.Input.Tap("Player/Pause");
        w.H.RunFrames(2);
        Assert.True(ui.Menu.isInPause);
    }

    [Fact]
    public void Leaving_for_the_main_menu_from_the_pause_asks_first_and_staying_keeps_the_level()
    {
        using var w = new EnemyScene();
        var ui = AddScreens(w);
        Button asker = null!;
        w.Rig.Scene.Build(s =>
        {
            ui.Menu.leaveConfirm = s.CreateObject("LeaveConfirm", ui.Pause.Transform);
            ui.Menu.leaveConfirm.SetActive(false);
            asker = s.CreateObject("MainMenuButton", ui.Pause.Transform).AddComponent<Button>();
            ui.Menu.leaveAskedBy = asker;
            var stay = s.CreateObject("Stay", ui.Menu.leaveConfirm.Transform).AddComponent<Button>();
            stay.onClick.AddListener(ui.Menu.CancelReturnToMainMenu);
            // Sends the cancel action to the Stay button, whose listener is
            // CancelReturnToMainMenu; the UI/Cancel tap below relies on this chain.
            ui.Menu.leaveConfirm.AddComponent<BackOnCancel>().button = stay;
        });
        w.H.RunFrames(1);
        ui.Menu.ShowPauseScreen();
        ui.Menu.AskReturnToMainMenu();
        Assert.True(ui.Menu.leaveConfirm!.ActiveSelf);
        Assert.False(w.Engine.Scenes.IsLoadPending);
        ui.Menu.CancelReturnToMainMenu();
        Assert.False(ui.Menu.leaveConfirm.ActiveSelf);
        Assert.Same(asker, w.Engine.Ui.Selected);
        Assert.True(ui.Menu.isInPause);
        // Escape on the question is staying, not leaving nor resuming
        ui.Menu.AskReturnToMainMenu();
        w.H.RunFrames(2);
        w.Rig.Input.Tap("UI/Cancel");
        w.H.RunFrames(2);
        Assert.False(ui.Menu.leaveConfirm.ActiveSelf);
        Assert.True(ui.Menu.isInPause);
        Assert.False(w.Engine.Scenes.IsLoadPending);

        // a question left open when the pause closed is gone the next time it opens
        ui.Menu.AskReturnToMainMenu();
        // The pause is closed directly with the question still open. ActiveSelf reads the
        // question's own flag, not its parent's, so it turns false only if the menu closes the
        // question itself.
        ui.Menu.HidePauseScreen();
        ui.Menu.ShowPauseScreen();
        Assert.False(ui.Menu.leaveConfirm.ActiveSelf);
        Assert.False(w.Engine.Scenes.IsLoadPending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_interact_prompt_returns_after_the_pause_only_if_it_was_showing(bool showing)
    {
        using var w = new EnemyScene();
        var ui = AddScreens(w);
        w.H.RunFrames(1);
        // Pausing hides the prompt either way, so the menu has to remember this state; the false
        // row fails if resuming simply switches the prompt on.
        ui.Prompt.SetActive(showing);
        ui.Menu.ShowPauseScreen();
        Assert.False(ui.Prompt.ActiveSelf);
        ui.Menu.HidePauseScreen();
        Assert.Equal(showing, ui.Prompt.ActiveSelf);
        Assert.True(ui.Crosshair.ActiveSelf);
    }

    [Fact]
    public void The_pause_and_failure_screens_free_the_captured_pointer_and_resuming_captures_it_again()
    {
        using var w = new EnemyScene();
        var ui = AddScreens(w);
        w.H.RunFrames(1);
        var window = w.Engine.Window;
        Assert.Equal(CursorMode.Locked, window.CursorMode);
        Assert.False(window.CursorVisible);

        ui.Menu.ShowPauseScreen();
        Assert.Equal(CursorMode.Free, window.CursorMode);
        Assert.True(window.CursorVisible);
        ui.Menu.ShowSettingsMenu();
        ui.Menu.HideSettingsMenu();
        Assert.Equal(CursorMode.Free, window.CursorMode);
        ui.Menu.HidePauseScreen();
        Assert.Equal(CursorMode.Locked, window.CursorMode);
        Assert.False(window.CursorVisible);

        var attacker = w.Rig.Scene.CreateObject("Attacker");
        // The pointer is locked again here, so Free at the end is the failure screen's doing. That
        // screen comes about 1.4 seconds after the kill, hence the wait.
        w.Health.ReceiveDamage(200, attacker.Transform);
        w.H.RunUntil(() => ui.Failed.ActiveSelf, 400);
        Assert.Equal(CursorMode.Free, window.CursorMode);
        Assert.True(window.CursorVisible);
    }
}
