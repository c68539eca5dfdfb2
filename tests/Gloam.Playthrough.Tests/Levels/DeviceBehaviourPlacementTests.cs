/*
 * Loads shipped scenes and watches the effect of small device components at the window, the labels
 * and the camera, which shows that they are placed and wired in those scenes. Each test makes its
 * own Level and sets any store value or platform flag before loading, because the components read
 * these as the scene starts. The shake tests compare the camera's local position with one taken at
 * rest.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;
using Gloam.Game;
using Gloam.Playthrough.Tests.Reliability;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>The frame-rate lock and reading, the scheme tracker and the camera shake, where the shipped scenes use them.</summary>
[Collection(Level.Collection)]
public sealed class DeviceBehaviourPlacementTests
{
    [Fact]
    public void The_boot_scene_locks_the_frame_rate_before_any_settings_menu()
    {
        using var l = new Level();
        l.Load("Boot");
        Assert.Equal(60, l.Window.TargetFrameRate);
    }

    [Fact]
    public void In_a_level_the_players_frame_rate_choice_replaces_the_lock()
    {
        using var l = new Level();
        l.Engine.Store.SetInt("maxFpsValue", 1);   // 30
        l.Load("L02_Cellar");
        // Straight after the load the lock still holds; the stored choice takes over only once the
        // scene has run a little, so both values are checked in this order.
        Assert.Equal(60, l.Window.TargetFrameRate);
        l.Harness.RunSeconds(0.5);
        Assert.Equal(30, l.Window.TargetFrameRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_rate_reading_shows_on_phones_only(bool phone)
    {
        using var l = new Level();
        l.Engine.App.IsMobile = phone;
        var s = l.Load("L02_Cellar");
        var label = s.FindFirst<FPSDisplay>(includeInactive: true)!;
        Assert.Equal(phone, label.SceneObject.ActiveInHierarchy);
        // Off a phone the label is hidden and has no reading to check.
        if (!phone) return;
        Assert.Equal("FPS: --", label.fpsText!.text);
        // Just over a second, enough for the first reading to replace the placeholder; the harness
        // steps at a fixed rate, so the text is exact.
        l.Harness.RunSeconds(1.1);
        Assert.Equal("FPS: 60.00", label.fpsText.text);
    }

    [Fact]
    public void The_control_scheme_tracker_follows_the_pad_in_a_level()
    {
        using var l = new Level();
        l.Load("L02_Cellar");
        l.Harness.RunFrames(3);
        var tracker = ControlSchemeDetection.ControlSchemeDetectionInstance;
        Assert.NotNull(tracker);
        // Checked before the pad is touched, so that the later change is known to come from the
        // pad.
        Assert.Equal(InputSystem.SchemeName(ControlScheme.KeyboardMouse), tracker.currentControlScheme);
        l.Devices.ConnectGamepad();
        l.Devices.SetLeftStick(new Vector2(0, 1));
        l.Harness.RunFrames(3);
        Assert.Equal(InputSystem.SchemeName(ControlScheme.Gamepad), tracker.currentControlScheme);
    }

    /// <summary>
    /// Local position, so that the player's own movement does not pass for a shake.
    /// </summary>
    private static Vector3 Rest(Transform camera) => camera.LocalPosition;

    [Fact]
    public void The_catch_shakes_the_view_for_a_moment()
    {
        using var l = new Level();
        var s = l.Load("L02_Cellar");
        l.Harness.RunSeconds(0.5);
        var camera = s.FindFirst<CameraShake>(includeInactive: true)!.Transform;
        var rest = Rest(camera);
        // the enemy right in front of the player, as at a catch
        var player = s.FindFirst<Player>()!.Transform;
        var enemy = s.FindFirst<AI_Melee>()!;
        // Placed 1.2 units ahead of the player and 0.9 lower than the player's own position.
        enemy.Transform.Position = player.Position + player.Forward * 1.2f - new Vector3(0, 0.9f, 0);
        enemy.DamagePlayer();
        l.Harness.RunSeconds(0.3);
        Assert.True(Vector3.Distance(rest, camera.LocalPosition) > 1e-3f, "the view did not shake");
        l.Harness.RunSeconds(1);
        // Exact equality on purpose: a shake that left even a small offset would add up over
        // several catches.
        Assert.Equal(rest, camera.LocalPosition);
    }

    [Fact]
    public void A_door_broken_in_shakes_the_view_at_the_crash()
    {
        using var l = new Level();
        var s = l.Load("L03_Workshop");
        l.Harness.RunSeconds(0.5);
        var camera = s.FindFirst<CameraShake>(includeInactive: true)!.Transform;
        var rest = Rest(camera);
        var breaker = s.FindFirst<BreakDoor_Trigger>()!;
        breaker.BreakDoor();
        // Stops 0.1 s short of the crash, where the view must still be at rest. The 0.4 s run
        // below then ends 0.3 s past the crash, while the shake is on.
        l.Harness.RunSeconds(breaker.waitToBreakDoor - 0.1);
        Assert.Equal(rest, camera.LocalPosition);
        l.Harness.RunSeconds(0.4);
        Assert.True(Vector3.Distance(rest, camera.LocalPosition) > 1e-3f, "the view did not shake");
    }
}
