/*
 * Drives crouching, sprinting, jumping and the run-button HUD through simulated input and checks
 * the outcome. Each test builds its own PlayerRig, usually lets Settle run 1.1 simulated seconds,
 * taps or holds actions, advances the harness, then reads the modules' public state. Input comes
 * first, then a Run or Step call, then the assertions. The landing test plays the same fall twice,
 * once to count frames and once to press relative to that count, so it depends on two identical
 * rigs behaving identically.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class MovementModuleTests
{
    [Fact]
    public void Crouched_and_sprinting_moves_at_half_walking_speed_and_the_boost_returns_on_standing()
    {
        using var rig = new PlayerRig().Settle();
        rig.Input.Tap("Player/Sprint");
        rig.Input.Tap("Player/Crouch");
        rig.Move(new Vector2(0, 1));
        rig.H.RunSeconds(1.5);
        Assert.True(rig.Sprint.isPressed);
        Assert.True(rig.Crouch.IsCrouching);
        // With both toggles on, the result is 5 * 0.5 = 2.5 and not 5 * 1.6 * 0.5 = 4: crouching
        // suppresses the boost while the sprint toggle stays pressed.
        Assert.Equal(5f * 0.5f, rig.HorizontalSpeed, 2);
        Assert.Equal(rig.Crouch.crouchHeight, rig.Capsule.height, 2);

        rig.Input.Tap("Player/Crouch");
        rig.H.RunSeconds(1.5);
        Assert.False(rig.Crouch.IsCrouching);
        // the grounded -1 keeps the direction slightly below level, so the boost stays just under full
        Assert.InRange(rig.HorizontalSpeed, 5f * PlayerRig.SprintMultiplier * 0.97f, 5f * PlayerRig.SprintMultiplier);
    }

    [Theory]
    [InlineData(0f, -1f)]  // backwards
    [InlineData(1f, 0f)]   // sideways
    public void Sprinting_backwards_or_sideways_gives_no_boost(float x, float y)
    {
        using var rig = new PlayerRig().Settle();
        rig.Input.Tap("Player/Sprint");
        rig.Move(new Vector2(x, y));
        rig.H.RunSeconds(1.5);
        Assert.True(rig.Sprint.isPressed);
        // Plain walking speed; the boost would have given 5 * 1.6 = 8.
        Assert.Equal(5f, rig.HorizontalSpeed, 2);
    }

    [Fact]
    public void A_crouch_press_under_a_low_ceiling_is_ignored_and_standing_up_waits_for_a_clear_head()
    {
        // a ceiling 1.5 above the head check, which sits at the top of the capsule
        using var rig = new PlayerRig(level: s =>
            PlayerRig.Box(s, "Ceiling", new Vector3(0, 3.6f, 0), new Vector3(3, 0.2f, 3))).Settle();
        rig.Input.Tap("Player/Crouch");
        rig.H.RunSeconds(0.5);
        Assert.False(rig.Crouch.IsCrouching);
        // The refused press must not start to shrink the capsule either, so its height is still
        // the full 2.
        Assert.Equal(2f, rig.Capsule.height, 3);

        // crouched in the open, then walk under a low beam: standing up is refused there
        using var rig2 = new PlayerRig(level: s =>
            PlayerRig.Box(s, "Beam", new Vector3(0, 2.3f, 4), new Vector3(3, 0.2f, 3))).Settle();
        // The beam covers z 2.5 to 5.5 with its underside at 2.3 - 0.1 = 2.2, so at z 0 nothing is
        // overhead yet.
        rig2.Input.Tap("Player/Crouch");
        rig2.H.RunSeconds(1);
        Assert.True(rig2.Crouch.IsCrouching);
        rig2.Move(new Vector2(0, 1));
        // Stops beyond the middle of the beam. Crouched at 2.5 units a second this takes about 96
        // frames, well inside the limit of 600.
        rig2.H.RunUntil(() => rig2.Player.Transform.Position.Z > 4f, 600);
        rig2.StopMoving();
        rig2.Input.Tap("Player/Crouch");
        rig2.H.RunSeconds(0.5);
        Assert.True(rig2.Crouch.IsCrouching);
        Assert.Equal(rig2.Crouch.crouchHeight, rig2.Capsule.height, 2);
    }

    /// <summary>
    /// Counts, on a throwaway rig, the frames from the end of beforeFall up to and including the
    /// landing step. A second rig prepared in the same way can then be timed against that number.
    /// </summary>
    private static int FindLandingStep(Func<PlayerRig> make, Action<PlayerRig> beforeFall)
    {
        using var rig = make();
        beforeFall(rig);
        // the frame after the first grounded move is the one whose step sees the ground
        int frames = rig.H.RunUntil(() => rig.Capsule.IsGrounded, 2000);
        return frames + 1;
    }

    [Theory]
    [InlineData(4, true)]   // 0.04 s before landing: buffered
    [InlineData(6, false)]  // 0.06 s before: too early
    public void A_jump_pressed_shortly_before_landing_jumps_on_landing(int framesBefore, bool jumps)
    {
        // 100 frames a second so the times fall on whole frames; the first jump uses up the one allowed
        PlayerRig Make() => new PlayerRig(frameTime: 0.01f).Settle();
        void FirstJump(PlayerRig r)
        {
            r.Input.Tap("Player/Jump");
            // Five frames take the player off the ground; without them the wait for IsGrounded in
            // FindLandingStep would end at the take-off instead of the landing.
            r.H.RunFrames(5);
        }
        int landing = FindLandingStep(Make, FirstJump);

        using var rig = Make();
        FirstJump(rig);
        // With landing = 50 and framesBefore = 4 this runs 45 frames, so frame 46 is the first to
        // see the press, four frames before the landing step. The four frames after the tap end at
        // 49, and the single Step below is frame 50.
        rig.H.RunFrames(landing - framesBefore - 1);
        rig.Input.Tap("Player/Jump");
        rig.H.RunFrames(framesBefore);
        Assert.False(rig.Capsule.IsGrounded && rig.Player.velocity.Y > 0f, "no jump before the landing step");
        rig.H.Step();
        // A player on the ground keeps a vertical velocity of -1 and a jump adds jumpSpeed to it,
        // so the two outcomes differ by exactly jumpSpeed.
        if (jumps) Assert.Equal(-1f + rig.Jump.jumpSpeed, rig.Player.velocity.Y, 3);
        else Assert.Equal(-1f, rig.Player.velocity.Y, 3);
    }

    [Fact]
    public void After_walking_off_a_ledge_one_jump_is_still_available_and_a_second_is_not()
    {
        // The tower's top is at 20 and its edge at z 1.5, so the player starts 0.3 from the drop.
        using var rig = new PlayerRig(level: s => PlayerRig.Box(s, "Tower", new Vector3(0, 10, 0), new Vector3(3, 20, 3)),
            start: new Vector3(0, 21.05f, 1.2f)).Settle();
        rig.Move(new Vector2(0, 1));
        rig.H.RunUntil(() => !rig.Capsule.IsGrounded, 300);
        rig.StopMoving();
        // A whole second in the air shows that the remaining jump is not limited to a short moment
        // after the edge.
        rig.H.RunSeconds(1);
        Assert.False(rig.Capsule.IsGrounded);
        float before = rig.Player.velocity.Y;
        rig.Input.Tap("Player/Jump");
        rig.H.Step();
        // The factor 0.9 leaves room for the gravity that the same step may take off the jump.
        Assert.True(rig.Player.velocity.Y > before + rig.Jump.jumpSpeed * 0.9f, "the late jump happens in the air");
        Assert.Equal(1, rig.Jump.jumps);
        rig.H.RunFrames(10);
        float v = rig.Player.velocity.Y;
        rig.Input.Tap("Player/Jump");
        rig.H.Step();
        // Without a jump, gravity can only lower the velocity, so a smaller value proves that the
        // press had no effect.
        Assert.True(rig.Player.velocity.Y < v, "a second jump in the air does not happen");
    }

    [Fact]
    public void A_jump_pressed_in_the_first_second_happens_at_the_first_frame_after_access()
    {
        // Settle is left out on purpose: the press has to fall inside the jump module's initial
        // wait.
        using var rig = new PlayerRig();
        rig.H.RunSeconds(0.3);
        rig.Input.Tap("Player/Jump");
        rig.H.RunUntil(() => rig.Jump.haveAccess, 200);
        Assert.True(rig.Player.velocity.Y <= 0f);
        // Access alone has not moved the player; the press made at 0.3 s is still remembered and
        // acts in this next step.
        rig.H.Step();
        Assert.Equal(-1f + rig.Jump.jumpSpeed, rig.Player.velocity.Y, 3);
    }

    [Fact]
    public void Run_buttons_follow_the_toggle()
    {
        using var rig = new PlayerRig(level: s =>
        {
            var hud = s.CreateObject("HUD").AddComponent<UI_Manager>();
            hud.enableCursorOnAwake = true;
            hud.startRunButtonObject = s.CreateObject("StartRun");
            hud.stopRunButtonObject = s.CreateObject("StopRun");
        }).Settle();
        // The local hud exists only inside the level callback, so the test reaches the manager
        // through its static field or property.
        var hudm = UI_Manager.UIManager;
        rig.Input.Tap("Player/Sprint");
        rig.H.RunFrames(2);
        Assert.False(hudm.startRunButtonObject!.ActiveSelf);
        Assert.True(hudm.stopRunButtonObject!.ActiveSelf);
        rig.Input.Tap("Player/Sprint");
        rig.H.RunFrames(2);
        Assert.True(hudm.startRunButtonObject.ActiveSelf);
        Assert.False(hudm.stopRunButtonObject.ActiveSelf);
    }
}
