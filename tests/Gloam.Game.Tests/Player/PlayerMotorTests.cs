/*
 * Exercises the player's look, walking, falling, teleporting, blocking and flying inside a running
 * engine, one frame at a time. Each test builds its own PlayerRig, holds input actions through the
 * rig's driver, steps the harness and then reads the player's public state. Held actions stay in
 * force over the following frames until they are released, so the order of Hold, run and Release
 * decides what a test measures. Tests that need a standing player call Settle first, while the
 * others start from the freshly built pose.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Physics;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class PlayerMotorTests
{
    [Fact]
    public void Pitch_is_clamped_while_yaw_accumulates_without_wrapping()
    {
        using var rig = new PlayerRig().Settle();
        float yaw0 = rig.Player.look.X;
        // |v| * 3 * v: a look of 10 turns 300 degrees a frame
        rig.Input.Hold("Player/Look", new Vector2(10, 10));
        rig.H.RunFrames(3);
        // The look vector is scaled by its own length and by 3, so X gains 10 * 14.142 * 3 = 424.3
        // degrees a frame, about 1272.8 over three frames. A yaw wrapped at 360 would fail the
        // next check.
        float perFrame = 10f * new Vector2(10, 10).Length() * 3f;
        Assert.Equal(yaw0 + 3 * perFrame, rig.Player.look.X, 2);
        Assert.Equal(89f, rig.Player.look.Y);
        rig.Input.Hold("Player/Look", new Vector2(0, -10));
        // One frame of -10 * 10 * 3 = -300 degrees already carries the pitch from 89 past the
        // lower limit, so it must stop at -89.
        rig.H.RunFrames(2);
        Assert.Equal(-89f, rig.Player.look.Y);
        // the camera pitches by -look.y about x, the body only yaws
        var e = GMath.ToEuler(rig.Camera.LocalRotation);
        Assert.Equal(89f, e.X, 2);
        Assert.Equal(0f, GMath.ToEuler(rig.Player.Transform.LocalRotation).X, 2);
    }

    [Theory]
    [InlineData(1f, 1f, 5f)]      // diagonal cut to length 1
    [InlineData(0f, 0.5f, 2.5f)]  // half tilt, half speed
    [InlineData(0f, 1f, 5f)]
    public void Walking_speed_follows_the_input_length_up_to_one(float x, float y, float expected)
    {
        using var rig = new PlayerRig().Settle();
        rig.Move(new Vector2(x, y));
        rig.H.RunSeconds(1);
        Assert.Equal(expected, rig.HorizontalSpeed, 2);
        // A grounded player keeps a vertical velocity of -1, not 0. The edge test below relies on
        // this value as the start of its fall.
        Assert.Equal(-1f, rig.Player.velocity.Y);
    }

    [Fact]
    public void Walking_off_an_edge_falls_from_minus_one_and_reports_the_ground_change_next_frame()
    {
        // a ledge 1 unit above a lower floor
        using var rig = new PlayerRig(level: s =>
        {
            // The ledge's top is at y = 1 and its edge at z = 2. The start at z = 1.4 leaves 0.6
            // units to walk, and y = 2.05 gives the same 1.05 clearance as the rig's default start
            // over the floor.
            PlayerRig.Box(s, "Ledge", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
        }, start: new Vector3(0, 2.05f, 1.4f)).Settle();
        Assert.Equal([true], rig.GroundEvents);
        rig.Move(new Vector2(0, 1));
        int frames = rig.H.RunUntil(() => !rig.Capsule.IsGrounded, 200);
        Assert.True(frames > 0);
        // the flag left by this frame's move is reported on the next frame
        Assert.Equal([true], rig.GroundEvents);
        rig.H.Step();
        Assert.Equal([true, false], rig.GroundEvents);
        // The frame that reports the lost ground also applies the first frame of gravity, so the
        // fall begins at the resting -1 plus one frame's share.
        float expected = -1f + rig.H.Engine.Physics.Gravity.Y * rig.H.FrameTime;
        Assert.Equal(expected, rig.Player.velocity.Y, 4);
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_makes_the_player_drift_downhill_without_input()
    {
        // a 60 degree wedge rising toward +Z
        using var rig = new PlayerRig(level: s =>
        {
            var w = s.CreateObject("Steep");
            w.Transform.Position = new Vector3(0, 2f, 0);
            var m = w.AddComponent<MeshCollider>();
            m.shape = "wedge";
            // A height of 4 over a depth of 4 / tan(60) = 2.31 gives the 60 degree face.
            m.size = new Vector3(6, 4, 4f / MathF.Tan(60 * GMath.Deg2Rad));
        }, start: new Vector3(0, 3.6f, 0.3f));
        // Settle is left out because its 1.1 seconds would already be spent sliding. The short run
        // keeps the start of the drop out of the measured drift.
        rig.H.RunSeconds(0.3);
        var p0 = rig.Player.Transform.Position;
        rig.H.RunSeconds(1.5);
        var p1 = rig.Player.Transform.Position;
        Assert.True(p1.Z < p0.Z - 0.3f, $"expected a drift toward -Z, from {p0} to {p1}");
        Assert.True(p1.Y < p0.Y, "the drift goes downhill");
    }

    [Fact]
    public void Falling_below_the_world_bottom_returns_to_the_start_with_zero_velocity_and_a_level_view()
    {
        using var rig = new PlayerRig(start: new Vector3(3, 5, 3), floor: false);
        rig.Player.Transform.Rotation = GMath.Euler(0, 40, 0);
        // The rotation was changed after the rig was built, so the pose to return to is set to
        // match it.
        rig.Player.initialPositionAndRotation = (new Vector3(3, 5, 3), GMath.Euler(0, 40, 0));
        // This adds 3 * 3 * 3 = 27 degrees of pitch a frame, so the view is far from level when
        // the player returns, and a pitch of 0 proves the reset.
        rig.Input.Hold("Player/Look", new Vector2(0, 3));
        float lowest = float.MaxValue;
        rig.H.Engine.FrameEnded += () => lowest = MathF.Min(lowest, rig.Player.Transform.Position.Y);
        // Height above 0 is also true at the start, so the recorded lowest point must first show
        // that the fall took place.
        rig.H.RunUntil(() => lowest < -90f && rig.Player.Transform.Position.Y > 0f, 3000);
        Assert.Equal(new Vector3(3, 5, 3), rig.Player.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Player.velocity);
        Assert.Equal(40f, rig.Player.look.X, 3);
        Assert.Equal(0f, rig.Player.look.Y);
    }

    [Fact]
    public void Teleporting_to_a_pose_rolled_slightly_below_level_keeps_the_view_level()
    {
        using var rig = new PlayerRig();
        // If the angle of -0.5 were read back as 359.5 and then clamped, the pitch would land on
        // its limit of 89 instead of staying near level.
        rig.Player.Teleport(new Vector3(0, 1.05f, 0), GMath.Euler(0, 90, -0.5f));
        rig.H.Step();
        Assert.Equal(90f, rig.Player.look.X, 3);
        Assert.InRange(rig.Player.look.Y, -1f, 0f);
    }

    [Fact]
    public void A_blocked_player_neither_falls_nor_moves_nor_raises_events_and_resumes_its_velocity()
    {
        using var rig = new PlayerRig(start: new Vector3(0, 10, 0)).Settle();
        rig.Move(new Vector2(0, 1));
        rig.H.RunSeconds(0.5);
        var v = rig.Player.velocity;
        var p = rig.Player.Transform.Position;
        int events = rig.GroundEvents.Count;
        rig.Player.ChangePlayerBlockState(true);
        // Only the reported speed drops to zero while blocked. The velocity field keeps its value,
        // which the last check compares after unblocking without running another frame.
        Assert.Equal(0f, rig.Player.PlayerVelocity, 3);
        rig.H.RunSeconds(1);
        Assert.Equal(p, rig.Player.Transform.Position);
        Assert.Equal(events, rig.GroundEvents.Count);
        // With the move action still held this stays true, so it cannot be used to tell whether a
        // player is blocked.
        Assert.True(rig.Player.IsPlayerMoving());
        rig.Player.ChangePlayerBlockState(false);
        Assert.Equal(v, rig.Player.velocity);
    }

    [Fact]
    public void Toggling_flying_twice_returns_to_walking_with_zero_velocity()
    {
        using var rig = new PlayerRig().Settle();
        rig.Move(new Vector2(0, 1));
        rig.H.RunSeconds(0.3);
        rig.Player.OnToggleFlying();
        Assert.Equal(Player.State.Flying, rig.Player.CurrentState);
        // No frame runs between the toggle and this check, so the switch itself must clear the
        // walking speed.
        Assert.Equal(Vector3.Zero, rig.Player.velocity);
        rig.H.RunSeconds(0.3);
        rig.Player.OnToggleFlying();
        Assert.Equal(Player.State.Walking, rig.Player.CurrentState);
        Assert.Equal(Vector3.Zero, rig.Player.velocity);
    }

    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(10.5f, 3f)]    // beyond the settings slider: the default, as the settings menu would take it
    [InlineData(0.1f, 3f)]
    [InlineData(float.NaN, 3f)]
    public void Without_a_settings_menu_a_stored_look_sensitivity_is_used_only_inside_the_sliders_range(float stored, float used)
    {
        // The level callback runs before the player is built, so the stored value is in place
        // before any player component exists.
        using var p = new PlayerRig(level: s => s.Engine.Store.SetFloat("sensitivitySaveValue", stored));
        p.H.RunFrames(2);
        float before = p.Player.look.X;
        p.Input.Hold("Player/Look", new Vector2(1, 0));
        p.H.Step();
        p.Input.Release("Player/Look");
        // A look of length 1 for one frame turns the yaw by exactly the sensitivity: 1 * 1 * 5 = 5
        // for a stored 5, and 3 for the values out of range.
        Assert.Equal(used, p.Player.look.X - before, 3);
    }
}
