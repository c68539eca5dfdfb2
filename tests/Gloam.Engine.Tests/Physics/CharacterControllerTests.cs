/*
 * Runs the character controller against small scenes of boxes, ramps and a mesh, and checks where
 * the capsule ends up, how fast it moves and whether it reports ground. Many tests use the
 * fixtures' Walker, which moves its controller at a set velocity as frames run and keeps a trace
 * of position and grounded state; others call Move or SimpleMove directly. The transform sits at
 * the capsule's centre, so at height 2 and radius 0.5 the feet are 1 below it. Expected values
 * follow from the scene's measurements at 60 frames a second, unless a test sets another step,
 * with a small gap allowed between capsule and surface.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using static Gloam.Engine.Tests.Physics.Fixtures;

namespace Gloam.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static readonly Vector3 Forward5 = new(0, 0, 5);

    [Fact]
    public void Walks_on_a_floor_grounded_and_level()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s => { Floor(s); w = Walker(s, new Vector3(0, 0.05f, 0), Forward5); });
        h.RunFrames(60);
        // The walker starts 0.05 above the floor, so the first five frames are left out while it
        // settles.
        var settled = w.Trace.Skip(5).ToList();
        Assert.All(settled, t => Assert.True(t.Grounded));
        float minY = settled.Min(t => t.Position.Y), maxY = settled.Max(t => t.Position.Y);
        Assert.True(maxY - minY < 0.005f, $"height wobbled by {maxY - minY}");
        // Sixty frames at 5 units a second cover about 5 units.
        Assert.InRange(w.Transform.Position.Z, 4.7f, 5.1f);
        Assert.InRange(w.Feet, 0f, 0.1f);
        Assert.InRange(w.Controller.Velocity.Z, 4.9f, 5.1f);
    }

    [Fact]
    public void Slides_along_a_wall_hit_at_30_degrees()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        // The wall's long direction: the z axis turned by -30 degrees about y, (-sin 30, 0, cos
        // 30).
        var along = Vector3.Normalize(new Vector3(-0.5f, 0, 0.866f));
        h.Build(s =>
        {
            Floor(s);
            Box(s, "Wall", new Vector3(0, 1.5f, 5), new Vector3(0.2f, 3, 30), new Vector3(0, -30, 0));
            w = Walker(s, new Vector3(0, 0.05f, 0), Forward5);
        });
        h.RunFrames(90); // well into the slide
        var p0 = w.Transform.Position;
        h.RunFrames(30);
        var p1 = w.Transform.Position;
        // Thirty frames last 0.5 seconds. Of the speed of 5, the part along the wall is 5 cos 30 =
        // 4.33, and the check asks for 85 percent of that, about 3.68.
        float parallelSpeed = Vector3.Dot(p1 - p0, along) / 0.5f;
        Assert.True(parallelSpeed >= 0.85f * 5f * MathF.Cos(MathF.PI / 6), $"parallel speed {parallelSpeed}");
        // still on the near side of the wall, clear of it
        var wallNormal = new Vector3(-along.Z, 0, along.X); // toward the walker's start
        // Signed distance from the wall's middle plane, which passes through (0, y, 5). It is
        // positive on the walker's side; tunnelling through would turn it negative.
        float side = Vector3.Dot(p1 - new Vector3(0, p1.Y, 5), wallNormal);
        // Capsule radius 0.5 plus half the wall's thickness 0.1, less 0.02 of slack.
        Assert.True(side >= 0.5f + 0.1f - 0.02f, $"capsule centre {side} from the wall plane");
        Assert.True(w.Controller.IsGrounded);
    }

    [Theory]
    // slope angle, climbs
    [InlineData(60f, false)]
    [InlineData(30f, true)]
    public void Slopes_within_the_limit_are_walked_steeper_ones_block(float angle, bool climbs)
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        // A fixed rise with the run taken from the angle: 60 degrees gives a run of about 1.15, 30
        // degrees about 3.46.
        float rise = 2f, run = rise / MathF.Tan(angle * MathF.PI / 180f);
        float start = 3f;
        h.Build(s =>
        {
            Floor(s);
            Ramp(s, new Vector3(0, rise / 2, start + run / 2), new Vector3(6, rise, run));
            w = Walker(s, new Vector3(0, 0.05f, 0), Forward5);
        });
        bool groundedOnSlope = true;
        float maxFeet = 0;
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            float z = w.Transform.Position.Z;
            // Grounding is sampled 0.8 inside both ends of the ramp, away from the transitions. At
            // 30 degrees that is z from 3.8 to about 5.66; at 60 degrees the window is empty, and
            // the flag is not checked there.
            if (z > start + 0.8f && z < start + run - 0.8f) groundedOnSlope &= w.Controller.IsGrounded;
            maxFeet = MathF.Max(maxFeet, w.Feet);
            // Stops short of the ramp's far end, before the walker can go over the top.
            if (z > start + run - 0.6f) break;
        }
        if (climbs)
        {
            Assert.True(maxFeet > 1f, $"climbed only to {maxFeet}");
            Assert.True(groundedOnSlope);
        }
        else
        {
            Assert.True(maxFeet < 0.35f, $"climbed the steep slope to {maxFeet}");
            // The round base touches a 60 degree face when the centre is at z of about 2.71, so
            // 3.3 leaves room for a small push up the slope but not for a climb.
            Assert.True(w.Transform.Position.Z < start + 0.3f, $"went into the slope to z={w.Transform.Position.Z}");
        }
    }

    [Fact]
    public void Stands_still_on_a_walkable_slope()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            // The surface is at height 1 in the middle of the ramp, so the walker, starting at
            // 1.2, has a short drop before it rests.
            Ramp(s, new Vector3(0, 1, 0), new Vector3(6, 2, 2f / MathF.Tan(MathF.PI / 6)));
            w = Walker(s, new Vector3(0, 1.2f, 0), Vector3.Zero);
        });
        h.RunFrames(20);
        var p0 = w.Transform.Position;
        h.RunFrames(60);
        // With no input, the downward pull must not turn into a creep along the slope, not even 2
        // mm in a second.
        Assert.True(Vector3.Distance(p0, w.Transform.Position) < 0.002f, $"drifted {w.Transform.Position - p0}");
        Assert.True(w.Controller.IsGrounded);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Steps_onto_edges_up_to_the_step_offset(float edge, bool stepsUp)
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            // The top lies at edge and the front face at z = 2, since the box is 6 deep around z =
            // 5.
            Box(s, "Step", new Vector3(0, edge / 2, 5), new Vector3(6, edge, 6));
            w = Walker(s, new Vector3(0, 0.05f, 0), Forward5);
        });
        h.RunFrames(60);
        if (stepsUp)
        {
            Assert.InRange(w.Feet, edge - 0.01f, edge + 0.1f);
            Assert.True(w.Transform.Position.Z > 3f);
            Assert.True(w.Controller.IsGrounded);
        }
        else
        {
            Assert.InRange(w.Feet, -0.01f, 0.1f);
            // A blocked capsule has its centre at most one radius short of the face, at z = 1.5,
            // give or take 0.01.
            Assert.True(w.Transform.Position.Z < 2f - 0.5f + 0.01f);
            // The walker still pushes against the step in the last frame, so that move must report
            // a side contact.
            Assert.True((w.Controller.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_clears_grounded_on_the_next_move()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Box(s, "Ledge", new Vector3(0, -0.5f, -3), new Vector3(10, 1, 10)); // ends at z = 2
            Floor(s, 50, new Vector3(0, -3, 0));
            w = Walker(s, new Vector3(0, 0.05f, 0), Forward5);
        });
        h.RunFrames(90);
        // Finds the first frame in which the capsule's rear edge, 0.5 behind its centre, has
        // cleared the ledge's end at z = 2.
        int firstPast = w.Trace.FindIndex(t => t.Position.Z - 0.5f > 2.01f);
        Assert.True(firstPast > 0);
        // Five frames earlier the walker is about 0.42 further back: its centre is already past
        // the edge, but its round base still rests on it.
        Assert.True(w.Trace[firstPast - 5].Grounded);
        Assert.False(w.Trace[firstPast].Grounded);
        Assert.True(w.Feet < -2f); // fell to the lower floor
    }

    [Fact]
    public void A_box_moved_into_the_capsule_pushes_it_out()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        BoxCollider pusher = null!;
        h.Build(s =>
        {
            Floor(s);
            w = Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero);
            pusher = Box(s, "Pusher", new Vector3(3, 1, 0), Vector3.One);
        });
        h.RunFrames(5);
        pusher.Transform.Position = new Vector3(0.7f, 1, 0); // 0.3 into the capsule
        h.RunFrames(2);
        // The moved box has its near face at x = 0.2, so the centre must be at -0.3 or less, with
        // 1 mm of tolerance.
        Assert.True(w.Transform.Position.X <= 0.2f - 0.5f + 1e-3f, $"capsule at x={w.Transform.Position.X}");
        Assert.InRange(w.Feet, -0.01f, 0.1f);
        // Tests a capsule of the same shape but 0.01 thinner, so that mere touching does not
        // count. Layer 3 is masked out because the walker itself is on it.
        Assert.False(h.Engine.Physics.CheckCapsule(w.Transform.Position - new Vector3(0, 0.5f, 0), w.Transform.Position + new Vector3(0, 0.5f, 0), 0.49f,
            LayerMask.Everything & ~(1 << 3)));
    }

    [Fact]
    public void Growing_back_from_a_crouch_never_leaves_the_capsule_in_the_floor()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s => { Floor(s); w = Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero); });
        h.RunFrames(5);
        w.Controller.height = 1f;
        h.RunFrames(30); // shrinks around its centre and settles on the floor
        // At height 1 the feet are 0.5 below the centre, not 1.
        Assert.InRange(w.Transform.Position.Y - 0.5f, -0.01f, 0.1f);
        w.Controller.height = 2f;
        // Applies the new height without running a frame. Growing around a centre near 0.5 would
        // put the feet at -0.5, so the capsule has to be lifted as well.
        h.Engine.Physics.SyncTransforms();
        Assert.True(w.Transform.Position.Y - 1f >= -0.001f, $"feet at {w.Transform.Position.Y - 1f}");
    }

    [Fact]
    public void Disabled_controller_neither_moves_nor_collides_nor_is_hit()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        Walker other = null!;
        h.Build(s =>
        {
            Floor(s);
            w = Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero);
            other = Walker(s, new Vector3(0, 0.05f, -3), Forward5);
        });
        h.RunFrames(3);
        var physics = h.Engine.Physics;
        // The ray starts between the two walkers and points away from the other one, so the first
        // capsule it can meet is w.
        Assert.True(physics.Raycast(new Vector3(0, 1, -1.5f), Vector3.UnitZ, out var hit, 5f, LayerMask.Everything));
        Assert.Same(w.Controller, hit.Collider);

        w.Enabled = false; // the walker behaviour stops; the capsule too
        w.Controller.Enabled = false;
        var before = w.Transform.Position;
        Assert.Equal(CollisionFlags.None, w.Controller.Move(new Vector3(1, 0, 0)));
        Assert.Equal(before, w.Transform.Position);
        // The same ray, limited to the walkers' layer so that nothing else in the scene can answer
        // it.
        Assert.False(physics.Raycast(new Vector3(0, 1, -1.5f), Vector3.UnitZ, out _, 5f, 1 << 3));
        h.RunFrames(60);
        // After 63 frames in all an unhindered walker is near z = 2.25; one stopped by the capsule
        // at the origin would stay near z = -1.
        Assert.True(other.Transform.Position.Z > 1f, "the other walker was blocked by a disabled capsule");
    }

    [Fact]
    public void Velocity_is_zero_safe_and_simple_move_follows_the_ground()
    {
        using var h = HarnessExtensions.NewHarness();
        CharacterController cc = null!;
        h.Build(s =>
        {
            Floor(s);
            var o = s.CreateObject("P");
            o.Transform.Position = new Vector3(0, 1.5f, 0);
            cc = o.AddComponent<CharacterController>();
        });
        h.Step();
        for (int i = 0; i < 60; i++) { cc.SimpleMove(new Vector3(3, 50, 0)); h.Step(); }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y - 1f, 0f, 0.1f); // fell and ignored the vertical input
        Assert.InRange(cc.Velocity.X, 2.9f, 3.1f);

        // With time stopped the frame lasts 0 seconds, and a move of 0.5 divided by that would not
        // be a finite speed; Velocity must be zero instead.
        h.Engine.Time.TimeScale = 0;
        h.Step();
        cc.Move(new Vector3(0.5f, 0, 0));
        Assert.Equal(Vector3.Zero, cc.Velocity);
    }

    [Fact]
    public void A_capsule_that_is_no_longer_moved_reports_no_velocity()
    {
        using var h = HarnessExtensions.NewHarness();
        CharacterController cc = null!;
        h.Build(s =>
        {
            Floor(s);
            var o = s.CreateObject("P");
            o.Transform.Position = new Vector3(0, 1f, 0);
            cc = o.AddComponent<CharacterController>();
        });
        h.Step();
        for (int i = 0; i < 10; i++) { cc.SimpleMove(new Vector3(3, 0, 0)); h.Step(); }
        Assert.InRange(cc.Velocity.X, 2.9f, 3.1f);   // read in the frame after the move, as a later behaviour would
        cc.Enabled = false;                           // a dead player's capsule
        // One frame without a move must clear the velocity, or readers would go on seeing the last
        // speed of about 3.
        h.Step();
        Assert.Equal(Vector3.Zero, cc.Velocity);
    }
}

public class CharacterControllerEdgeCaseTests
{
    [Fact]
    public void Pushing_into_a_corner_stays_still_and_out_of_both_walls()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            // The walls' near faces are at x = 2 and z = 2, and the walker's velocity points into
            // both.
            Box(s, "WallX", new Vector3(2.5f, 1.5f, 0), new Vector3(1, 3, 10));
            Box(s, "WallZ", new Vector3(0, 1.5f, 2.5f), new Vector3(10, 3, 1));
            w = Walker(s, new Vector3(0, 0.05f, 0), new Vector3(4, 0, 3));
        });
        h.RunFrames(90);
        var p0 = w.Transform.Position;
        h.RunFrames(30);
        var p1 = w.Transform.Position;
        // Pushing on for another half second must not make the capsule bounce between the two
        // walls.
        Assert.True(Vector3.Distance(p0, p1) < 1e-3f, $"jittered by {p1 - p0}");
        // The centre rests at 1.5 when touching, or up to 0.09 short of it, and not beyond.
        Assert.InRange(p1.X, 2f - 0.5f - 0.09f, 2f - 0.5f);
        Assert.InRange(p1.Z, 2f - 0.5f - 0.09f, 2f - 0.5f);
        Assert.True(w.Controller.IsGrounded);
    }

    [Fact]
    public void A_fast_fall_lands_on_a_paper_thin_floor()
    {
        using var h = new Testing.Harness(new EngineOptions(), 1f / 3f); // the longest frame the clock allows
        Walker w = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Sheet");
            var m = o.AddComponent<MeshCollider>();
            m.vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) };
            m.indices = new[] { 0, 1, 2, 0, 2, 3 };
            w = Walker(s, new Vector3(0, 60, 0), Vector3.Zero);
            // At 40 units a second a frame of 1/3 second covers more than 13 units, so a check of
            // end positions alone would miss a sheet with no thickness.
            w.vertical = -40f;
        });
        h.RunFrames(30);
        Assert.InRange(w.Feet, -0.001f, 0.1f);
        Assert.True(w.Controller.IsGrounded);
    }

    [Fact]
    public void Jumping_into_a_ceiling_reports_above_and_stops()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            Box(s, "Ceiling", new Vector3(0, 2.6f, 0), new Vector3(10, 0.2f, 10)); // underside at 2.5
            w = Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero);
        });
        h.RunFrames(3);
        // The head starts near 2.0, so an unhindered move would take it to about 3.0, past the
        // underside.
        var flags = w.Controller.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // The move itself must clear the grounded state; no frame runs in between.
        Assert.False(w.Controller.IsGrounded);
        Assert.InRange(w.Transform.Position.Y + 1f, 2.5f - 0.09f, 2.5f);
    }
}

public class CharacterControllerLevelTests
{
    [Fact]
    public void Seams_between_wall_blocks_and_floor_tiles_do_not_snag()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            for (int i = 0; i < 30; i++)
            {
                // tiles a hair apart in height, as built levels are
                Box(s, "Tile", new Vector3(0, -0.5f + (i % 2) * 0.002f, i - 2), new Vector3(6, 1, 1));
                Box(s, "Block", new Vector3(1.5f, 1.5f, i - 2), new Vector3(1, 3, 1));
            }
            w = Walker(s, new Vector3(0, 0.1f, 0), new Vector3(1.5f, 0, 5)); // into the wall at about 17 degrees
        });
        // The gap to the wall is 0.5 and closes at 1.5 units a second, so contact comes after
        // about 20 frames.
        h.RunFrames(20);
        var p0 = w.Transform.Position;
        int ungrounded = 0;
        float minStep = float.MaxValue;
        var last = p0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            var p = w.Transform.Position;
            // The smallest advance of a single frame is kept, because one snag would hardly show
            // in the average.
            minStep = MathF.Min(minStep, p.Z - last.Z);
            last = p;
            if (!w.Controller.IsGrounded) ungrounded++;
        }
        Assert.Equal(0, ungrounded);
        // A full frame's advance is 5/60, about 0.083; none may fall below 90 percent of it.
        Assert.True(minStep > 5f / 60f * 0.9f, $"slowed to {minStep * 60f} units/s at a seam");
        Assert.True((last.Z - p0.Z) / 1f >= 4.9f);
        Assert.InRange(last.X, 1f - 0.5f - 0.09f, 1f - 0.5f);
    }

    [Fact]
    public void Stairs_are_walked_up_and_down_grounded()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            // Step i is a box standing on the floor with its top at 0.2(i + 1). The last is the
            // landing, at height 1.6 from z = 4.95 to 8.25.
            for (int i = 0; i < 8; i++) // 0.2 rise, 0.3 run, then a landing
                Box(s, "Step", new Vector3(0, (i + 1) * 0.1f, 3 + i * 0.3f + (i == 7 ? 1.5f : 0)), new Vector3(3, (i + 1) * 0.2f, i == 7 ? 3.3f : 0.3f));
            w = Walker(s, new Vector3(0, 0.05f, 0), new Vector3(0, 0, 3));
        });
        // At 3 units a second this covers 7.5 units, which ends on the landing and not beyond it.
        h.RunFrames(150);
        Assert.InRange(w.Feet, 1.6f - 0.01f, 1.6f + 0.1f);
        int airborne = w.Trace.Count(t => !t.Grounded);
        Assert.True(airborne <= 3, $"{airborne} frames off the ground on the way up");

        // Cleared so that the second count covers the way down alone.
        w.Trace.Clear();
        w.velocity = new Vector3(0, 0, -3);
        h.RunFrames(150);
        Assert.InRange(w.Feet, -0.01f, 0.1f);
        airborne = w.Trace.Count(t => !t.Grounded);
        Assert.True(airborne <= 3, $"{airborne} frames off the ground on the way down");
    }
}

public class CharacterControllerResizeTests
{
    [Fact]
    public void Standing_up_under_a_low_ceiling_keeps_the_capsule_out_of_it_until_there_is_room()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        h.Build(s =>
        {
            Floor(s);
            Box(s, "Duct", new Vector3(0, 1.8f, 0), new Vector3(3, 0.2f, 3)); // underside at 1.7, ends at z = 1.5
            w = Walker(s, new Vector3(0, 0.05f, 0), Vector3.Zero);
            // At height 1.2 and centre 0.65 the capsule reaches from 0.05 to 1.25, clear of the
            // duct.
            w.Controller.height = 1.2f;
            w.Transform.Position = new Vector3(0, 0.65f, 0);
        });
        h.RunFrames(5);
        w.Controller.height = 2f;
        h.Engine.Physics.SyncTransforms();
        var cc = w.Controller;
        // Full height needs 2 units and there are 1.7, so the controller must grow as far as it
        // can and report that it is limited.
        Assert.True(cc.IsHeightLimited);
        // WorldHeight gives the height in effect, which here is less than the requested 2.
        float top = cc.WorldCenter.Y + cc.WorldHeight / 2f, bottom = cc.WorldCenter.Y - cc.WorldHeight / 2f;
        Assert.InRange(top, 1.6f, 1.7f);
        Assert.InRange(bottom, -0.001f, 0.1f);

        w.velocity = new Vector3(0, 0, 3); // walk out from under it
        // A second at this speed leads to z = 3, past the duct's end at 1.5 plus the radius of
        // 0.5. The capsule must then reach full height without height being set again.
        h.RunFrames(60);
        Assert.False(cc.IsHeightLimited);
        Assert.Equal(2f, cc.WorldHeight, 3);
        Assert.InRange(w.Feet, -0.001f, 0.1f);
    }
}

public class CharacterControllerSteepTests
{
    [Fact]
    public void Standing_on_a_too_steep_slope_slides_down_to_the_floor()
    {
        using var h = HarnessExtensions.NewHarness();
        Walker w = null!;
        float rise = 3f, run = rise / MathF.Tan(60f * MathF.PI / 180f);
        h.Build(s =>
        {
            Floor(s);
            Ramp(s, new Vector3(0, rise / 2, 0), new Vector3(4, rise, run)); // slope faces -Z
            // The slope below is at about 1.15, but a round base of radius 0.5 touches a 60 degree
            // face with its lowest point about 0.5 higher, so the walker starts practically in
            // contact.
            w = Walker(s, new Vector3(0, 1.6f, -0.2f), Vector3.Zero);
        });
        h.RunFrames(5);
        // Touching a slope beyond the limit does not count as standing on ground.
        Assert.False(w.Controller.IsGrounded);
        h.RunFrames(115);
        Assert.True(w.Controller.IsGrounded);
        Assert.InRange(w.Feet, -0.001f, 0.1f);
        // The ramp's foot is at z = -run / 2, about -0.87, so the centre must have left the slope
        // altogether.
        Assert.True(w.Transform.Position.Z < -run / 2, $"rests at z={w.Transform.Position.Z}");
        var p0 = w.Transform.Position;
        h.RunFrames(30);
        Assert.True(Vector3.Distance(p0, w.Transform.Position) < 1e-3f, "it should come to rest at the foot");
    }
}
