/*
 * Checks rays, shape casts and overlaps of the physics world against colliders whose positions
 * give the answer by simple arithmetic. Corridor sets up four boxes in a row for the tests on
 * masks, triggers and distances; other tests cover moved, disabled and broken colliders and
 * meshes. The last one compares the world's answers with a loop over all colliders in a random
 * scene. Moved objects need a synchronise call, a step or automatic synchronisation before a query
 * sees them.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using static Gloam.Engine.Tests.Physics.Fixtures;

namespace Gloam.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are layer numbers; a query mask needs them shifted, as in 1 &lt;&lt; Interactable.
    /// </summary>
    private const int Default = 0, IgnoreRaycast = 2, Trigger = 6, Interactable = 7;

    /// <summary>Along +Z from the origin: a trigger at z=2, an "Ignore Raycast" box at 4, an interactable at 6, a wall at 8.</summary>
    private static Testing.Harness Corridor()
    {
        var h = HarnessExtensions.NewHarness();
        h.Build(s =>
        {
            // The boxes are one unit wide, so the faces met from the origin are at z = 1.5, 3.5,
            // 5.5 and 7.5.
            Box(s, "Volume", new Vector3(0, 0, 2), Vector3.One, layer: Trigger, trigger: true);
            Box(s, "Ghost", new Vector3(0, 0, 4), Vector3.One, layer: IgnoreRaycast);
            Box(s, "Lever", new Vector3(0, 0, 6), Vector3.One, layer: Interactable);
            Box(s, "Wall", new Vector3(0, 0, 8), Vector3.One, layer: Default);
        });
        return h;
    }

    /// <summary>
    /// The limits 7.4 and 7.6 lie on either side of the wall's face at 7.5. A null name means that
    /// nothing may be hit.
    /// </summary>
    public static TheoryData<string, int, QueryTriggers, float, bool, string?> RayCases => new()
    {
        // case, mask, triggers, max distance, global hit-triggers, expected first hit
        { "everything hits the trigger", -1, QueryTriggers.UseGlobal, 100, true, "Volume" },
        { "global setting off skips triggers", -1, QueryTriggers.UseGlobal, 100, false, "Ghost" },
        { "per-query ignore", -1, QueryTriggers.Ignore, 100, true, "Ghost" },
        { "per-query collide beats the global setting", -1, QueryTriggers.Collide, 100, false, "Volume" },
        { "default mask skips Ignore Raycast", PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, 100, true, "Lever" },
        { "mask picks one layer", 1 << Interactable, QueryTriggers.UseGlobal, 100, true, "Lever" },
        { "mask excludes a layer", ~(1 << Interactable | 1 << IgnoreRaycast | 1 << Trigger), QueryTriggers.UseGlobal, 100, true, "Wall" },
        { "max distance stops short", 1 << Default, QueryTriggers.UseGlobal, 7.4f, true, null },
        { "max distance reaches", 1 << Default, QueryTriggers.UseGlobal, 7.6f, true, "Wall" },
        { "empty mask", 0, QueryTriggers.Collide, 100, true, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_respect_masks_distance_and_triggers(string name, int mask, QueryTriggers triggers, float max, bool global, string? expected)
    {
        using var h = Corridor();
        var physics = h.Engine.Physics;
        // Set after the scene is built, so the query has to read the setting when it runs.
        h.Engine.Project.QueriesHitTriggers = global;
        // The direction is 3 long on purpose: distances must still be in world units, so the first
        // face is at 1.5 and not 0.5.
        bool hit = physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, max, mask, triggers, out var info);
        Assert.True(expected != null == hit, name);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider!.Name);
        float face = expected switch { "Volume" => 1.5f, "Ghost" => 3.5f, "Lever" => 5.5f, _ => 7.5f };
        Assert.Equal(face, info.Distance, 3);
        // Point and normal are compared exactly, while the distance is rounded to three places.
        Assert.Equal(new Vector3(0, 0, face), info.Point);
        Assert.Equal(-Vector3.UnitZ, info.Normal);
        Assert.Same(info.Collider.SceneObject, info.SceneObject);
    }

    [Fact]
    public void Shape_casts_respect_masks_distance_and_triggers()
    {
        using var h = Corridor();
        var physics = h.Engine.Physics;
        // a sphere passes beside the boxes' line when offset, but its radius reaches them
        var origin = new Vector3(0.9f, 0, -1);
        // At x = 0.9 the ray passes 0.4 beside the boxes, which end at x = 0.5; a radius of 0.5
        // covers that gap.
        Assert.False(physics.Raycast(origin, Vector3.UnitZ, out _, 100, -1, QueryTriggers.Collide));
        Assert.True(physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 100, -1, QueryTriggers.Collide, out var hit));
        Assert.Equal("Volume", hit.Collider!.Name);
        Assert.True(physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 100, -1, QueryTriggers.Ignore, out hit));
        Assert.Equal("Ghost", hit.Collider!.Name);
        Assert.True(physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 100, 1 << Default, QueryTriggers.Ignore, out hit));
        Assert.Equal("Wall", hit.Collider!.Name);
        // the sphere's front meets the wall's corner edge: about 8.5 - 1 + the sag of the offset
        Assert.InRange(hit.Distance, 7.5f, 8.6f);
        // The sphere meets the wall's edge when its centre is sqrt(0.25 - 0.16) = 0.3 short of z =
        // 7.5, which is 8.2 from the start at -1. A limit of 6 ends well before that.
        Assert.False(physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 6f, 1 << Default, QueryTriggers.Ignore, out _));

        // a capsule lying across the corridor
        Assert.True(physics.CapsuleCast(new Vector3(-2, 0, -1), new Vector3(2, 0, -1), 0.25f, Vector3.UnitZ, 100, 1 << Interactable, QueryTriggers.Ignore, out hit));
        Assert.Equal("Lever", hit.Collider!.Name);
        // The distance is how far the capsule travels, 6.25: from z = -1 to the face at 5.5, less
        // its radius.
        Assert.Equal(5.5f - (-1f) - 0.25f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        // what the sphere overlaps at the start is not reported
        Assert.True(physics.SphereCast(new Vector3(0, 0, 6), 0.3f, Vector3.UnitZ, 100, -1, QueryTriggers.Ignore, out hit));
        Assert.Equal("Wall", hit.Collider!.Name);
    }

    [Fact]
    public void RaycastAll_and_overlaps_fill_caller_lists()
    {
        using var h = Corridor();
        var physics = h.Engine.Physics;
        var hits = new List<RaycastHit>();
        // Cast backwards from z = 20, so the expected order is the reverse of the corridor's,
        // nearest first.
        Assert.Equal(4, physics.RaycastAll(new Vector3(0, 0, 20), -Vector3.UnitZ, 100, -1, QueryTriggers.Collide, hits));
        Assert.Equal(new[] { "Wall", "Lever", "Ghost", "Volume" }, hits.Select(x => x.Collider!.Name));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance < p.Second.Distance));

        var cols = new List<Collider>();
        // The sphere covers z from 1.8 to 4.2, reaching the trigger that ends at 2.5 and the box
        // that starts at 3.5.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(0, 0, 3), 1.2f, cols, -1, QueryTriggers.Collide));
        // Sorted by name before comparing, so the test does not depend on the order in which
        // overlaps are found.
        Assert.Equal(new[] { "Volume", "Ghost" }, cols.Select(x => x.Name).OrderByDescending(n => n));
        cols.Clear();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 0, 3), 1.2f, cols, -1, QueryTriggers.Ignore));
        cols.Clear();
        // The box is given by half sizes and spans z from 3.4 to 8.6, which takes in Ghost, Lever
        // and Wall but not the trigger.
        Assert.Equal(3, physics.OverlapBox(new Vector3(0, 0, 6), new Vector3(0.5f, 0.5f, 2.6f), Quaternion.Identity, cols, -1));
        cols.Clear();
        Assert.Equal(1, physics.OverlapCapsule(new Vector3(-3, 0, 8), new Vector3(3, 0, 8), 0.2f, cols, -1));
        // The wall's top is at y = 0.5: a centre at 0.7 is 0.2 away and inside the radius of 0.25,
        // while 0.8 is 0.3 away and outside.
        Assert.True(physics.CheckSphere(new Vector3(0, 0.7f, 8), 0.25f, -1));
        Assert.False(physics.CheckSphere(new Vector3(0, 0.8f, 8), 0.25f, -1));
        Assert.True(physics.Linecast(new Vector3(0, 0, 7), new Vector3(0, 0, 10), -1, out var line));
        Assert.Equal("Wall", line.Collider!.Name);
        // The segment starts at 9, behind the wall's back face at 8.5.
        Assert.False(physics.Linecast(new Vector3(0, 0, 9), new Vector3(0, 0, 10), -1, out _));
    }

    [Fact]
    public void Colliders_follow_their_objects()
    {
        using var h = HarnessExtensions.NewHarness();
        BoxCollider door = null!, child = null!;
        SceneObject parent = null!;
        h.Build(s =>
        {
            door = Box(s, "Door", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
            parent = s.CreateObject("Rig");
            parent.Transform.Position = new Vector3(10, 0, 0);
            child = Box(s, "Part", new Vector3(10, 0, 0), Vector3.One);
            // The part stays where it is in the world when attached, so its local offset is zero
            // and it later sits exactly on the rig.
            child.Transform.SetParent(parent.Transform);
        });
        h.Step();
        var physics = h.Engine.Physics;
        // This is the start point of the rays below, at the world's origin, and not a direction.
        var up = new Vector3(0, 0, 0);

        // moved and synchronised: hit at the new place in the same frame
        door.Transform.Position = new Vector3(0, 0, 3);
        physics.SyncTransform(door.SceneObject);
        Assert.True(physics.Raycast(up, Vector3.UnitZ, out var hit, 10, -1));
        // The door is 0.2 thick, so its face is 0.1 in front of its centre at z = 3.
        Assert.Equal(2.9f, hit.Distance, 3);

        // rotated a quarter turn: the thin door now lies along the ray
        door.Transform.EulerAngles = new Vector3(0, 90, 0);
        physics.SyncTransforms();
        Assert.True(physics.Raycast(up, Vector3.UnitZ, out hit, 10, -1));
        // Turned sideways, the door's width of 2 lies along the ray, so its end is 1 before the
        // centre.
        Assert.Equal(3f - 1f, hit.Distance, 3);

        // moving the parent moves the child's collider; scale applies
        parent.Transform.Position = Vector3.Zero;
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        physics.SyncTransforms();
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out hit, 10, -1));
        Assert.Same(child, hit.Collider);
        // Scaled by 4, the unit box reaches 2 from its centre at the origin, 3 away from the start
        // at z = -5.
        Assert.Equal(5f - 2f, hit.Distance, 3);

        // without any call, the next frame picks the move up
        parent.Transform.Position = new Vector3(-30, 0, 0);
        h.Step();
        // A ray of 4 ends at z = -1: it would have met the scaled part at z = -2 but cannot reach
        // the door at z = 3, so a miss proves the part moved.
        Assert.False(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 4, -1));

        // with automatic synchronisation a query sees a move made a moment ago
        physics.AutoSyncTransforms = true;
        door.Transform.EulerAngles = Vector3.Zero;
        door.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(physics.Raycast(up, Vector3.UnitZ, out hit, 10, -1));
        Assert.Equal(3.9f, hit.Distance, 3);
        door.Transform.Position = new Vector3(0, 0, 3);
        physics.AutoSyncTransforms = false;
        // With automatic synchronisation off again, this call records the door's last move before
        // the checks that follow.
        physics.SyncTransforms();

        // disabled or deactivated: gone from every query
        door.Enabled = false;
        // No synchronise call or step comes between, so switching a collider off or on must take
        // effect at once.
        Assert.False(physics.Raycast(up, Vector3.UnitZ, out _, 10, -1));
        door.Enabled = true;
        Assert.True(physics.Raycast(up, Vector3.UnitZ, out _, 10, -1));
        door.SceneObject.SetActive(false);
        Assert.False(physics.CheckSphere(new Vector3(0, 0, 3), 0.5f, -1));
    }

    [Fact]
    public void A_ramp_and_a_triangle_mesh_are_hit_on_their_faces()
    {
        using var h = HarnessExtensions.NewHarness();
        h.Build(s =>
        {
            Ramp(s, new Vector3(0, 1, 0), new Vector3(2, 2, 2)); // 45 degrees, rising toward +Z
            var o = s.CreateObject("Quad");
            o.Transform.Position = new Vector3(10, 0, 0);
            var m = o.AddComponent<MeshCollider>();
            // Two triangles share the diagonal from (-1, -1) to (1, 1). Both hits below land on
            // that diagonal, so the seam must not let a ray through.
            m.vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
            m.indices = new[] { 0, 2, 1, 0, 3, 2 };
        });
        h.Step();
        var physics = h.Engine.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, -1));
        // The sloped face passes through the ramp's centre at y = 1, four units below the start.
        Assert.Equal(5f - 1f, hit.Distance, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 3);
        // A face that rises toward +Z leans back toward -Z.
        Assert.True(hit.Normal.Z < 0);
        // the mesh is hit from either side
        Assert.True(physics.Raycast(new Vector3(10.5f, 3, 0.5f), -Vector3.UnitY, out hit, 10, -1));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(physics.Raycast(new Vector3(9.5f, -3, -0.5f), Vector3.UnitY, out hit, 10, -1));
        // The normal turns toward the incoming ray, so from below it points down.
        Assert.Equal(-Vector3.UnitY, hit.Normal);
        // The quad ends at x = 11, half a unit short of this ray.
        Assert.False(physics.Raycast(new Vector3(11.5f, 3, 0), -Vector3.UnitY, out _, 10, -1));
    }

    [Fact]
    public void Bad_input_is_a_miss_not_a_crash()
    {
        using var h = Corridor();
        var physics = h.Engine.Physics;
        // The calls below cover a zero direction, NaN in origin and direction, a negative length
        // and an infinite centre; each must report nothing and not throw.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 10, -1));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _, 10, -1));
        Assert.False(physics.Raycast(Vector3.Zero, new Vector3(0, 0, float.NaN), out _, 10, -1));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1, -1));
        Assert.False(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, out _, 10));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(float.PositiveInfinity, 0, 0), 1, new List<Collider>(), -1));
        // a ray starting inside a box does not report that box
        Assert.True(physics.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out var hit, 10, -1));
        Assert.Equal("Wall", hit.Collider!.Name);
    }
}

public class BrokenDataTests
{
    [Fact]
    public void Broken_poses_and_meshes_are_kept_out_without_crashing()
    {
        using var h = HarnessExtensions.NewHarness();
        BoxCollider lost = null!;
        MeshCollider mesh = null!;
        h.Build(s =>
        {
            lost = Box(s, "Lost", new Vector3(float.NaN, 0, 0), Vector3.One);
            // A finite position can be unusable too: this one is so far out that it is refused
            // like the NaN one.
            Box(s, "Far", new Vector3(1e9f, 0, 0), Vector3.One);
            var o = s.CreateObject("BadMesh");
            mesh = o.AddComponent<MeshCollider>();
            // a triangle with an index past the end, one with no area, one good one
            mesh.vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1), new Vector3(2, 0, -1) };
            // In order: index 9 is past the four vertices, 0-1-3 lies on one line, 0-2-1 is good,
            // and the final 5 is left over without a full triangle.
            mesh.indices = new[] { 0, 1, 9, 0, 1, 3, 0, 2, 1, 5 };
            Box(s, "Origin", new Vector3(0, 5, 0), Vector3.One);
        });
        h.Step();
        var physics = h.Engine.Physics;
        // Exactly two messages, for the two misplaced boxes; the mesh stays in because one
        // triangle can be used.
        Assert.Equal(2, h.Log.Errors.Count(l => l.Contains("left out of collisions", StringComparison.Ordinal)));
        // Starts at y = 3, below the box at 5, so only the mesh is in the way.
        Assert.True(physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10, -1));
        Assert.Same(mesh, hit.Collider);
        var shapes = new List<DebugShape>();
        physics.GetDebugShapes(shapes);
        Assert.Single(shapes, s => s.Kind == DebugShapeKind.Triangle);

        // back to a sane place: it is found again
        lost.Transform.Position = new Vector3(0, 8, 0);
        h.Step();
        // The box now spans y from 7.5 to 8.5, so it is met before the one at 5.
        Assert.True(physics.Raycast(new Vector3(0, 9, 0), -Vector3.UnitY, out hit, 10, -1));
        Assert.Same(lost, hit.Collider);
    }
}

public class BroadPhaseAgreementTests
{
    [Fact]
    public void Nearest_hits_and_overlaps_agree_with_testing_every_collider()
    {
        using var h = HarnessExtensions.NewHarness();
        var rng = new Random(5);
        // Draws evenly from a up to b. The calls share one generator, so adding or reordering a
        // draw changes the whole scene and all later rays.
        float F(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var movers = new List<Collider>();
        h.Build(s =>
        {
            Floor(s, 30);
            for (int i = 0; i < 120; i++)
            {
                var p = new Vector3(F(-28, 28), F(0, 4), F(-28, 28));
                Collider c = (i % 4) switch
                {
                    0 => Box(s, "B", p, new Vector3(F(0.2f, 3), F(0.2f, 3), F(0.2f, 3)), new Vector3(F(0, 90), F(0, 360), 0)),
                    1 => AddTo<SphereCollider>(s, p, c => c.radius = F(0.2f, 1.5f)),
                    2 => AddTo<CapsuleCollider>(s, p, c => { c.radius = F(0.2f, 0.8f); c.height = F(1, 4); c.direction = rng.Next(3); }),
                    _ => Ramp(s, p, new Vector3(F(1, 4), F(0.5f, 2), F(1, 4))),
                };
                // Steps of 7 run through all four kinds of shape: i = 0, 7, 14 and 21 give
                // remainders 0, 3, 2 and 1. That makes 18 movers.
                if (i % 7 == 0) movers.Add(c);
            }
        });
        // The colliders have to be in the world before they move, or the second step would see
        // them as newly added and not as moved.
        h.Step();
        foreach (var m in movers) m.Transform.Position += new Vector3(F(-3, 3), 0, F(-3, 3));
        h.Step(); // the moved ones now live in the dynamic tree
        var physics = h.Engine.Physics;
        var overlaps = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var o = new Vector3(F(-30, 30), F(0.1f, 5), F(-30, 30));
            var d = Vector3.Normalize(new Vector3(F(-1, 1), F(-0.5f, 0.5f), F(-1, 1)));
            bool hit = physics.Raycast(o, d, 40f, -1, QueryTriggers.Collide, out var got);
            Collider? want = null;
            // Starts at the ray's length, so the plain loop obeys the same limit as the query.
            float best = 40f;
            foreach (var c in physics.Colliders)
                foreach (var p in c.Pieces)
                    if (p.Ray(o, d, out _, out float t) && t < best) { best = t; want = c; }
            Assert.Equal(want != null, hit);
            // Only distances are compared, as two colliders can be met at the same distance and
            // either would be right.
            if (hit) Assert.True(MathF.Abs(best - got.Distance) < 1e-3f, $"ray {i}: {got.Distance} vs {best}");

            overlaps.Clear();
            int n = physics.OverlapSphere(o, 1.5f, overlaps, -1, QueryTriggers.Collide);
            // Any counts a collider once even when several of its pieces touch the sphere,
            // matching a query that lists colliders and not pieces.
            int wantCount = physics.Colliders.Count(c => c.Pieces.Any(p => Gjk.Overlaps(p, o, 1.5f)));
            Assert.Equal(wantCount, n);
        }
    }

    private static T AddTo<T>(Scene s, Vector3 position, Action<T> set) where T : Collider, new()
    {
        var o = s.CreateObject(typeof(T).Name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        set(c);
        return c;
    }
}

internal static class Gjk
{
    /// <summary>
    /// Asks Jitter's narrow phase directly about one piece, bypassing the world's trees. The sphere
    /// gets an identity rotation since turning it changes nothing; the piece brings its own
    /// rotation and position.
    /// </summary>
    public static bool Overlaps(ShapePiece p, Vector3 center, float radius)
    {
        var a = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
        var b = new PieceSupport(p);
        return Jitter2.Collision.NarrowPhase.Overlap(a, b, Jitter2.LinearMath.JQuaternion.Identity, ShapePiece.J(p.Rotation),
            ShapePiece.J(center), ShapePiece.J(p.Position));
    }
}
