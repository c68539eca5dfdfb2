/*
 * Plays the first level through simulated keys and checks how its pause, exit, death and failure
 * screens share the input, the time scale and the hold on the player. Each test creates an L01,
 * which loads the level and gathers the components they need. The opening cutscene holds the
 * player at first, so tests about later play call AfterCutscene before anything else. Time moves
 * only when a test runs frames, which makes the waits repeatable.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;
using Gloam.Game;
using Gloam.Playthrough.Tests.Reliability;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>The pause, the exit, death and the failure screen on the shipped first level, driven by keys.</summary>
[Collection(Level.Collection)]
public sealed class LevelScreensTests
{
    /// <summary>
    /// Owns the Level and disposes of it. The components are looked up once after the load, so they
    /// are valid only while this scene stays loaded.
    /// </summary>
    private sealed class L01 : IDisposable
    {
        public L01()
        {
            // the advert card on being caught takes the focus itself; these tests are about the screens under it
            Level = new Level(adverts: false);
            Scene = Level.Load("L01_Awakening");
            Screens = Scene.FindFirst<UI_MenuScreens>()!;
            Player = Scene.FindFirst<Player>()!;
            Hud = Scene.FindFirst<UI_Manager>()!;
        }

        public Level Level { get; }
        public Scene Scene { get; }
        public UI_MenuScreens Screens { get; }
        public Player Player { get; }
        public UI_Manager Hud { get; }
        public ScriptedInputDevices Keys => Level.Devices;
        public Engine.Engine Engine => Level.Engine;

        /// <summary>Something to turn toward at death, in front of the player.</summary>
        public Transform Attacker
        {
            // Each read creates another object in the scene, two units ahead of where the player
            // is at that moment, so read it once per hit.
            get
            {
                var o = Scene.CreateObject("Attacker");
                o.Transform.Position = Player.Transform.Position + Player.Transform.Forward * 2;
                return o.Transform;
            }
        }

        public void Run(double seconds) => Level.Harness.RunSeconds(seconds);

        /// <summary>
        /// Runs frames both while the key is down and after it is up, so that a following Tap of
        /// the same key counts as a new press.
        /// </summary>
        public void Tap(Key key)
        {
            Keys.Press(key);
            Level.Harness.RunFrames(2);
            Keys.Release(key);
            Level.Harness.RunFrames(2);
        }

        /// <summary>Waits out the opening cutscene.</summary>
        public void AfterCutscene()
        {
            Level.Harness.RunUntil(() => !Player.playerIsBlocked, 60 * 20);
            // The run above also ends when its limit is reached, so the state is checked again
            // here.
            Assert.False(Player.playerIsBlocked);
        }

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// The two ways into the pause: the first goes through the key binding, the second through the
    /// window losing its focus.
    /// </summary>
    public enum PauseBy { Key, FocusLoss }

    [Theory]
    [InlineData(PauseBy.Key)]
    [InlineData(PauseBy.FocusLoss)]
    public void A_pause_during_the_opening_cutscene_keeps_the_player_held_until_the_cutscene_ends(PauseBy how)
    {
        using var l = new L01();
        l.Run(0.5);
        // Half a second in, the cutscene already holds the player and hides the crosshair; without
        // this the test could pass with no cutscene running.
        Assert.True(l.Player.playerIsBlocked);
        Assert.False(l.Hud.crosshairObject!.ActiveSelf);
        if (how == PauseBy.Key) l.Tap(Key.Escape);
        else
        {
            l.Level.Window.IsFocused = false;
            l.Level.Harness.RunFrames(2);
            // Focus comes back before the check, so the pause must stay until it is dismissed and
            // not lift by itself.
            l.Level.Window.IsFocused = true;
        }
        Assert.True(l.Screens.isInPause);
        l.Screens.HidePauseScreen();

        double resumed = l.Engine.Time.Time;
        var start = l.Player.Transform.Position;
        // W stays down for the rest of the test. It must not move the player during the cutscene,
        // and must do so once it ends.
        l.Keys.Press(Key.W);
        l.Run(1);
        Assert.True(l.Player.playerIsBlocked, "the resume released the player inside the cutscene");
        Assert.False(l.Hud.crosshairObject.ActiveSelf);
        Assert.True(Vector3.Distance(start, l.Player.Transform.Position) < 0.05f);

        // the cutscene still ends at its own time (delay 0.6 s and 8 s of sequence from the start)
        l.Level.Harness.RunUntil(() => !l.Player.playerIsBlocked, 60 * 20);
        // 0.6 s and 8 s make 8.6 s, which the range allows for with a small margin on both sides.
        Assert.InRange(l.Engine.Time.Time, 8.5, 8.8);
        Assert.True(l.Hud.crosshairObject.ActiveSelf);
        // The pause came about half a second in, so roughly 8 s of the cutscene remained after the
        // resume; an early release would leave far less.
        Assert.True(l.Engine.Time.Time - resumed > 7);
        l.Run(0.5);
        Assert.True(Vector3.Distance(start, l.Player.Transform.Position) > 0.5f);
        Assert.Equal(0, l.Engine.ExceptionCount);
    }

    [Fact]
    public void Once_the_exit_is_under_way_the_world_stays_frozen_and_the_pause_is_refused()
    {
        using var l = new L01();
        l.AfterCutscene();
        // Called directly, which starts the exit without walking the player to it.
        l.Scene.FindFirst<NextLevel_Trigger>()!.LoadScene();
        l.Level.Harness.RunFrames(2);
        Assert.Equal(0f, l.Engine.Time.TimeScale);
        var at = l.Player.Transform.Position;

        l.Tap(Key.Escape);
        Assert.False(l.Screens.isInPause);
        l.Screens.ShowPauseScreen();   // the focus-loss and pad-loss pauses take this way
        Assert.False(l.Screens.isInPause);
        // The key is held for twenty frames: with the time scale at 0 the position must stay
        // exactly the same.
        l.Keys.Press(Key.W);
        l.Level.Harness.RunFrames(20);
        Assert.Equal(0f, l.Engine.Time.TimeScale);
        Assert.Equal(at, l.Player.Transform.Position);
    }

    [Fact]
    public void After_death_no_footstep_sounds_and_the_aim_and_prompt_are_gone()
    {
        using var l = new L01();
        l.AfterCutscene();
        var steps = l.Scene.FindFirst<PlayerFootstepsController>(includeInactive: true)!;
        int count = 0;
        steps.OnFootstep.Add(() => count++);
        // across the room sideways, long enough at the house's slow pace for a step, so the player is in full stride when caught
        l.Keys.Press(Key.A);
        l.Run(1.3);
        Assert.True(count > 0, "no steps while walking");
        // Death has to cut off a walk in progress; a player already at rest would make no steps
        // afterwards anyway.
        Assert.True(l.Player.PlayerVelocity > 1f, "killed standing still");

        var health = l.Scene.FindFirst<HealthManager>()!;
        health.ReceiveDamage(100, l.Attacker);
        // Steps made up to the moment of death don't count, only those after it.
        count = 0;
        l.Run(4);   // through the fade and onto the failure screen, the walk key still held
        Assert.Equal(0, count);
        // Silence alone could also mean that the player stopped, so the step component itself must
        // be off.
        Assert.False(steps.IsActiveAndEnabled);
        Assert.False(l.Hud.crosshairObject!.ActiveInHierarchy);
        Assert.False(l.Hud.interactUIObject!.ActiveInHierarchy);
        Assert.True(l.Screens.failedScreen!.ActiveSelf);
    }

    [Fact]
    public void The_pause_over_the_failure_screen_is_drawn_on_top_takes_the_input_and_gives_it_back()
    {
        using var l = new L01();
        l.AfterCutscene();
        l.Scene.FindFirst<HealthManager>()!.ReceiveDamage(100, l.Attacker);
        l.Run(4);
        var failed = l.Screens.failedScreen!;
        Assert.True(failed.ActiveSelf);
        // Kept so that the end of the test can check that the focus returns to this very control.
        var restart = l.Engine.Ui.Selected;
        Assert.NotNull(restart);
        Assert.True(restart!.Transform.IsChildOf(failed.Transform));

        l.Tap(Key.Escape);
        Assert.True(l.Screens.isInPause);
        var pause = l.Screens.pauseScreen!;
        // the pointer over any button finds the pause screen's, never the failure screen's beneath
        foreach (var b in l.Scene.FindAll<Button>())
        {
            // Only visible buttons of the failure screen are probed, each at its centre. A button
            // with no pause control over it must still be blocked by something that belongs to the
            // pause screen.
            if (!b.SceneObject.ActiveInHierarchy || !b.Transform.IsChildOf(failed.Transform)) continue;
            var r = b.WindowRect;
            var hit = l.Engine.Ui.Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            Assert.True(hit != null && hit.Transform.IsChildOf(pause.Transform), $"the pointer over {b.SceneObject.Name} reached {hit?.Name}");
        }
        // keys stay on the pause screen
        Assert.True(l.Engine.Ui.Selected!.Transform.IsChildOf(pause.Transform));
        // Several presses, so that moving past the last button is covered too, where the focus
        // might jump to the screen beneath.
        for (int i = 0; i < 6; i++)
        {
            l.Tap(Key.DownArrow);
            Assert.True(l.Engine.Ui.Selected!.Transform.IsChildOf(pause.Transform), $"the focus left the pause screen after {i + 1} presses");
        }
        // Sibling order is paint order here: a later child is drawn over an earlier one.
        var screens = l.Screens.Transform.Children.ToList();
        Assert.True(screens.IndexOf(pause.Transform) > screens.IndexOf(failed.Transform), "the pause screen is painted under the failure screen");

        l.Tap(Key.Escape);   // Cancel resumes
        Assert.False(l.Screens.isInPause);
        Assert.True(failed.ActiveSelf);
        // The same control as before the pause, and usable again, so a player on keys or pad can
        // restart without the pointer.
        Assert.Same(restart, l.Engine.Ui.Selected);
        Assert.True(restart.IsInteractable());
    }
}
