/*
 * Checks how layer masks are made from project names and what the physics world reports for debug
 * drawing. The mask test works on default project settings alone. The debug test builds a scene,
 * switches ray recording on and casts two rays between two steps, because recorded rays become
 * readable only after the next step.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using static Gloam.Engine.Tests.Physics.Fixtures;

namespace Gloam.Engine.Tests.Physics;

public class LayerAndDebugTests
{
    [Fact]
    public void Layer_masks_from_project_names()
    {
        var p = ProjectSettings.Default();
        var m = LayerMask.FromNames(p, "Player", "Ground", "NoSuchLayer");
        // Player is layer 3 and Ground layer 9, giving 8 + 512 = 520; the unknown name adds no
        // bit.
        Assert.Equal((1 << 3) | (1 << 9), m.Value);
        Assert.True(m.Contains(3));
        Assert.False(m.Contains(0));
        // Layer 40 does not fit in 32 bits and must give false, not an exception.
        Assert.False(m.Contains(40));
        Assert.Equal(3, LayerMask.NameToLayer(p, "Player"));
        Assert.Equal(-1, LayerMask.NameToLayer(p, "NoSuchLayer"));
        var except = LayerMask.Except(p, "Player");
        Assert.False(except.Contains(3));
        Assert.True(except.Contains(0) && except.Contains(31));
        LayerMask fromInt = 5;
        Assert.Equal(5, fromInt.Value);
        Assert.True(LayerMask.Everything.Contains(2));
    }

    [Fact]
    public void Debug_data_lists_outlines_and_the_last_frames_rays()
    {
        using var h = HarnessExtensions.NewHarness();
        h.Build(s =>
        {
            Floor(s);
            Box(s, "Volume", new Vector3(0, 1, 5), Vector3.One, trigger: true);
            Ramp(s, new Vector3(5, 0.5f, 0), Vector3.One);
            Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero);
        });
        var physics = h.Engine.Physics;
        physics.RecordDebugRays = true;
        h.Step();
        physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10, -1);
        physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _, 10, -1);
        Assert.Equal(0, physics.LastFrameRays.Length);
        h.Step();
        var rays = physics.LastFrameRays.ToArray();
        // Filtering by origin picks out this test's two rays, whatever else was recorded in the
        // frame.
        Assert.Equal(2, rays.Count(r => r.Origin == new Vector3(0, 5, 0)));
        Assert.Contains(rays, r => r.Hit && r.HitPoint.Y > 1.9f); // the walker's head
        Assert.Contains(rays, r => !r.Hit && r.Length == 10);

        var shapes = new List<DebugShape>();
        physics.GetDebugShapes(shapes);
        Assert.Equal(2, shapes.Count(s => s.Kind == DebugShapeKind.Box));
        Assert.Single(shapes, s => s.IsTrigger);
        // Radius 0.5 and a half length of 0.5 for the straight part make up the height of 2.
        Assert.Single(shapes, s => s.Kind == DebugShapeKind.Capsule && s.IsController && s.Radius == 0.5f && s.HalfLength == 0.5f);
        Assert.True(shapes.Count(s => s.Kind == DebugShapeKind.Triangle) >= 4);
    }
}
