/*
 * Drives a level inside the test process through its harness, with simulated devices and window
 * focus, and checks that losing a pad, the focus or the sound device leaves it running without
 * exceptions. Start prepares a level with pause objects for the two input tests; the sound test
 * builds its own. Changes to devices or focus are followed by RunFrames before their effect is
 * checked.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Game;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>A level keeps working when a pad is pulled out or the window loses focus, again and again.</summary>
public sealed class DegradationTests
{
    /// <summary>
    /// The level is returned undisposed and belongs to the caller, which takes it with using.
    /// </summary>
    private static (Level Level, UI_MenuScreens Screens, Transform Player) Start()
    {
        var level = new Level();
        var scene = level.Load("Greybox_A");
        UI_MenuScreens screens = null!;
        scene.Build(s =>
        {
            // the pause side of a level, as the level screens carry it
            var o = s.CreateObject("Level Screens");
            screens = o.AddComponent<UI_MenuScreens>();
            screens.pauseScreen = s.CreateObject("Pause Screen", o.Transform);
            // Starts inactive, so finding it active later proves that the pause opened it.
            screens.pauseScreen.SetActive(false);
            o.AddComponent<PauseOnFocusLoss>();
            o.AddComponent<DeviceLossPause>();
        });
        level.Harness.RunFrames(30);
        var player = scene.FindObject("Player")!.Transform;
        return (level, screens, player);
    }

    [Fact]
    public void Pulling_out_the_pad_mid_walk_pauses_and_keyboard_and_mouse_take_over()
    {
        var (level, screens, player) = Start();
        using var _ = level;
        var d = level.Devices;
        d.ConnectGamepad();
        d.SetLeftStick(new Vector2(0, 1));
        level.Harness.RunFrames(30);
        Assert.Equal(ControlScheme.Gamepad, level.Engine.Input.CurrentScheme);
        var walked = player.Position;

        d.DisconnectGamepad();
        level.Harness.RunFrames(2);
        Assert.True(screens.isInPause);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.True(screens.pauseScreen!.ActiveSelf);
        Assert.Equal(ControlScheme.KeyboardMouse, level.Engine.Input.CurrentScheme);
        level.Harness.RunFrames(30);
        // The distance also spans the two frames run right after the disconnect, hence a small
        // tolerance instead of zero.
        Assert.True(Vector3.Distance(walked, player.Position) < 0.2f, "the player moved on while paused");

        // resume with the keyboard and walk on
        screens.HidePauseScreen();
        var before = player.Position;
        d.Press(Key.W);
        level.Harness.RunFrames(30);
        d.Release(Key.W);
        Assert.True(Vector3.Distance(before, player.Position) > 0.5f, "keyboard and mouse did not take over");
        Assert.Equal(0, level.Engine.ExceptionCount);
    }

    [Fact]
    public void A_hundred_focus_losses_pause_every_time_and_leave_no_key_held()
    {
        var (level, screens, player) = Start();
        using var _ = level;
        var d = level.Devices;
        var input = level.Engine.Input;
        var move = input.Actions["Player/Move"];
        var jump = input.Actions["Player/Jump"];
        for (int i = 0; i < 100; i++)
        {
            d.Press(Key.W);
            d.Press(Key.Space);
            d.SetMouseButton(MouseButton.Left, true);
            level.Harness.RunFrames(2);
            // Focus goes while W, Space and the mouse button are still down, the case in which a
            // key could stay held.
            level.Window.IsFocused = false;
            level.Harness.RunFrames(1);
            Assert.True(screens.isInPause, $"round {i}: the level did not pause");
            Assert.Equal(0f, level.Engine.Time.TimeScale);
            // the keys come up while the window is away
            d.ReleaseAll();
            // Rounds 0, 1 and 2 stay away for 1, 2 and 3 further frames, then the pattern repeats,
            // so the return does not depend on one timing.
            level.Harness.RunFrames(1 + i % 3);
            level.Window.IsFocused = true;
            level.Harness.RunFrames(1);
            // Ends the pause before the next round; otherwise isInPause would still be true and
            // prove nothing about the next focus loss.
            screens.HidePauseScreen();
            level.Harness.RunFrames(1);
            // The keys were released while the window was away, so any movement or jump left here
            // is remembered input.
            Assert.Equal(Vector2.Zero, move.ReadVector2());
            Assert.False(jump.IsPressed, $"round {i}: jump stuck");
        }
        // still playable afterwards
        var before = player.Position;
        d.Press(Key.W);
        level.Harness.RunFrames(30);
        Assert.True(Vector3.Distance(before, player.Position) > 0.5f);
        Assert.Equal(0, level.Engine.ExceptionCount);
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silent_and_says_so_once()
    {
        // not headless: the engine expects a device, and the null output never becomes ready
        using var level = new Level(headless: false);
        Assert.False(level.Engine.Audio.DeviceActive);
        Assert.True(level.Loader.LoadFile(level.Engine, Path.Combine(level.Content, "scenes", "SoundTest.json")));
        var scene = level.Engine.Scenes.ActiveScene!;
        level.Harness.RunFrames(600);
        var audition = scene.FindFirst<Gloam.Engine.Audio.SoundAudition>()!;
        // At least two plays are needed, so a scene stuck on its first clip without a device
        // fails.
        Assert.True(audition.Played > 1, "the scene stopped playing its clips");
        Assert.Equal(1, level.Harness.Log.Count("No sound device: the game runs silent."));
        Assert.Equal(0, level.Engine.ExceptionCount);
        Assert.Empty(level.Harness.Log.Errors);
    }
}
