/*
 * Sets a capsule with its feet flush on a thin floor, steps the world once, moves it down in one
 * call and checks that it stays on top.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Physics;

public class ThinFloorTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.1f)]
    [InlineData(3f)]
    public void A_capsule_resting_exactly_on_a_thin_floor_never_falls_through_it(float drop)
    {
        using var h = new Harness();
        CharacterController cc = null!;
        h.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.1f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(10, 0.2f, 10);
            var p = s.CreateObject("Player");
            // feet exactly on the floor's top face
            p.Transform.Position = new Vector3(0, 0.9f, 0);
            cc = p.AddComponent<CharacterController>();
            cc.height = 1.8f;
            cc.radius = 0.35f;
        });
        h.Step();
        cc.Move(new Vector3(0, -drop, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0.89f, 0.99f);
    }
}
