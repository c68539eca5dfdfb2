/*
 * Drives a player rig through its crouch and sprint buttons and checks the resulting state after
 * giving the movement time to settle. The hold settings are written to the store while the rig is
 * running, so they must take effect without a reload.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>Crouch and run as holds instead of toggles, when the player asks for it; toggles stay the default.</summary>
public class HoldOrToggleTests
{
    [Fact]
    public void Hold_to_crouch_crouches_only_while_the_button_is_held_and_the_toggle_stays_the_default()
    {
        using var rig = new PlayerRig().Settle();
        // the default: one press crouches, and letting go keeps the crouch
        rig.Input.Tap("Player/Crouch");
        rig.H.RunSeconds(0.5);
        Assert.True(rig.Crouch.IsCrouching);
        rig.Input.Tap("Player/Crouch");
        rig.H.RunSeconds(0.5);
        Assert.False(rig.Crouch.IsCrouching);

        // Switched while standing, so the crouch that follows can only come from the held button.
        rig.H.Engine.Store.SetInt(SettingsHandler.CrouchHoldKey, 1);
        rig.Input.Hold("Player/Crouch");
        rig.H.RunSeconds(0.5);
        Assert.True(rig.Crouch.IsCrouching);
        Assert.Equal(rig.Crouch.crouchHeight, rig.Capsule.height, 1);
        rig.Input.Release("Player/Crouch");
        rig.H.RunSeconds(0.5);
        Assert.False(rig.Crouch.IsCrouching);
        Assert.Equal(2f, rig.Capsule.height, 1);
    }

    [Fact]
    public void Hold_to_run_runs_only_while_the_button_is_held()
    {
        using var rig = new PlayerRig().Settle();
        rig.H.Engine.Store.SetInt(SettingsHandler.RunHoldKey, 1);
        // Forward input stays on for the whole test, so the speed after release shows walking, not
        // stopping.
        rig.Move(new Vector2(0, 1));
        rig.Input.Hold("Player/Sprint");
        rig.H.RunSeconds(1.5);
        Assert.True(rig.Sprint.isPressed);
        // The top is the exact sprint speed; 3 % below it is allowed for a speed still closing in
        // on its target.
        Assert.InRange(rig.HorizontalSpeed, 5f * PlayerRig.SprintMultiplier * 0.97f, 5f * PlayerRig.SprintMultiplier);
        rig.Input.Release("Player/Sprint");
        rig.H.RunSeconds(1.5);
        Assert.False(rig.Sprint.isPressed);
        Assert.Equal(5f, rig.HorizontalSpeed, 2);
    }
}
