using System.Numerics;
using Gloam.Engine;

namespace Gloam.Game.Tests.Reliability;

/// <summary>Look input far outside anything a device gives: the pose stays a pose and the body keeps its collider.</summary>
public sealed class LookInputFaultTests
{
    [Theory]
    [InlineData(3e38f, 0f)]
    [InlineData(0f, 3e38f)]
    [InlineData(float.MaxValue, float.MaxValue)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_look_input_that_would_make_the_pose_non_finite_is_ignored(float x, float y)
    {
        using var rig = new PlayerRig().Settle();
        var look0 = rig.Player.look;
        rig.Input.Hold("Player/Look", new Vector2(x, y));
        rig.H.RunFrames(3);
        Assert.Equal(look0, rig.Player.look);
        rig.Input.Release("Player/Look");
        // and the player still walks: the capsule is in the world, at a finite place
        rig.Move(new Vector2(0, 1));
        rig.H.RunSeconds(0.5);
        var p = rig.Player.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), p.ToString());
        Assert.True(rig.HorizontalSpeed > 1f);
        var q = rig.Camera.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
    }
}
