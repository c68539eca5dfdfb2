/*
 * Tests the enemy body from its generated form to its animation and drawing, using a renderer that
 * draws nothing. Hollow sets up one body in front of a camera for checks on skinning, culling and
 * materials, while Enemy adds an AI parent and two doors for checks on animator states. Both
 * helpers step once before returning, and the caller owns the harness and must dispose it. Most
 * drawing checks call BuildFrame and then read LastFrame or the posed mesh, so that order matters.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Rendering.Forms;
using Gloam.Engine.Testing;
using Gloam.Game;
using Xunit;

namespace Gloam.Game.Tests.Enemies;

public class HollowBodyTests
{
    private static (Harness H, HollowBody Body, SkinnedMeshRenderer Skin) Hollow(string variant, string clip = "idle")
    {
        var h = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        HollowBody? body = null;
        h.NewScene().Build(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 1.6f, -3);
            cam.AddComponent<Camera>();
            var o = s.CreateObject("Hollow");
            body = o.AddComponent<HollowBody>();
            body.variant = variant;
            o.AddComponent<Animator>().controller = "enemy";
        });
        h.Step();
        // No SkinnedMeshRenderer was added above: the body has to provide it by the end of the
        // first step.
        var skin = body!.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(skin);
        return (h, body, skin!);
    }

    [Fact]
    public void A_body_behind_a_wall_is_neither_posed_nor_drawn_and_is_back_as_soon_as_any_part_shows()
    {
        var (h, _, skin) = Hollow("hollow");
        using var _h = h;
        SceneObject? wall = null;
        h.Engine.Scenes.ActiveScene!.Build(s =>
        {
            // between the camera (z -3) and the body (z 0), from the floor up to the given height
            wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, -1.5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.2f);
        });
        h.Step();
        // Builds a frame without stepping the game, then looks for a draw group that hangs from
        // this body's transform.
        bool Drawn()
        {
            h.Engine.Rendering.BuildFrame();
            return h.Engine.Rendering.LastFrame.Groups.Any(g => ReferenceEquals(g.Parent, skin.Transform));
        }
        // held a few frames after it was last seen, so a ray slipping past a corner does not flicker it
        for (int i = 0; i < 10; i++) Drawn();
        Assert.False(Drawn());
        // The count is read from the frame that Drawn has just built, with the one body hidden.
        Assert.Equal((0, 1), h.Engine.Rendering.LastBodies);

        // a wall to the chest: the head shows over it
        wall!.Transform.Position = new Vector3(0, 0.6f, -1.5f);
        // The wall now reaches from the floor to 1.2 m, while the head is above 1.85 m. One frame
        // must bring the body back, although hiding it was given ten.
        wall.GetComponent<BoxCollider>()!.size = new Vector3(4f, 1.2f, 0.2f);
        h.Step();
        Assert.True(Drawn());

        // switched off, nothing is culled behind walls
        wall.Transform.Position = new Vector3(0, 1.5f, -1.5f);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(4f, 3f, 0.2f);
        h.Step();
        h.Engine.Rendering.CullHiddenBodies = false;
        // Gives the same ten frames that were enough to hide the body earlier, so a culling pass
        // still at work would show.
        for (int i = 0; i < 10; i++) Drawn();
        Assert.True(Drawn());
    }

    /// <summary>Front and side silhouettes of a form on a 4 cm grid: which cells the surface reaches.</summary>
    private static HashSet<(int, int, int)> Silhouette(MeshData m)
    {
        var cells = new HashSet<(int, int, int)>();
        foreach (var p in m.Positions)
        {
            // Floor keeps the two sides of the axis apart: x = 0.05 gives cell 1 and x = -0.01
            // gives cell -1, where a plain cast would give 0. The leading 0 or 1 separates the
            // front view from the side view.
            cells.Add((0, (int)MathF.Floor(p.X / 0.04f), (int)MathF.Floor(p.Y / 0.04f)));
            cells.Add((1, (int)MathF.Floor(p.Z / 0.04f), (int)MathF.Floor(p.Y / 0.04f)));
        }
        return cells;
    }

    [Fact]
    public void Every_variant_has_a_face_hands_and_feet_and_reads_apart_from_the_others_in_silhouette()
    {
        // Reads the forms directly, so shape checks need no scene or harness.
        var lib = new FormLibrary(Path.Combine(ContentRoot(), "forms"), null);
        var shapes = new Dictionary<string, HashSet<(int, int, int)>>();
        foreach (var v in HollowBody.Variants)
        {
            var form = lib.Get("hollow_" + v)!;
            var m = form.Mesh;
            Assert.InRange(m.Bounds.Max.Y, 1.95f, 2.2f);
            // dark sockets and mouth, drawn with their own material
            Assert.True(m.SubMesh(1).Count > 300, v);
            // True when at least one vertex lies in the region and is also tagged with that joint.
            // A foot in the right place but bound to the wrong bone therefore fails.
            bool Has(Func<Vector3, bool> where, string joint) =>
                Enumerable.Range(0, m.VertexCount).Any(i => where(m.Positions[i]) && form.TagOf(i) == joint);
            // toes reach forward at the floor; fingers hang well below the wrist at the knee
            Assert.True(Has(p => p.Y < 0.04f && p.Z > 0.12f && p.X > 0, "Hips/ThighR/ShinR"), $"{v}: no right foot");
            Assert.True(Has(p => p.Y < 0.04f && p.Z > 0.12f && p.X < 0, "Hips/ThighL/ShinL"), $"{v}: no left foot");
            Assert.True(Has(p => p.Y < 0.66f && p.Y > 0.45f && p.X > 0.1f, "Hips/Spine/Chest/UpperArmR/ForearmR"), $"{v}: no right hand");
            Assert.True(Has(p => p.Y > 1.85f, "Hips/Spine/Chest/Neck/Head"), $"{v}: no head");
            // the head sits on the neck: nothing up there strays from the middle
            Assert.All(m.Positions.Where(p => p.Y > 1.8f), p => Assert.InRange(p.X, -0.2f, 0.2f));
            shapes[v] = Silhouette(m);
        }
        // The ordinal comparison visits each pair once and skips comparing a variant with itself.
        foreach (var a in shapes.Keys)
            foreach (var b in shapes.Keys.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                // Counts the cells found in just one of the two outlines. With 100 and 110 cells
                // sharing 90, that is 210 - 180 = 30, above the limit of 0.15 * 100 = 15.
                int differ = shapes[a].Count + shapes[b].Count - 2 * shapes[a].Intersect(shapes[b]).Count();
                Assert.True(differ > 0.15f * Math.Min(shapes[a].Count, shapes[b].Count), $"{a} and {b} differ in only {differ} cells of their outline");
            }
    }

    [Fact]
    public void Limbs_bend_smoothly_at_the_joints_and_follow_their_own_bones()
    {
        var (h, body, skin) = Hollow("hollow");
        using var _ = h;
        var bind = skin.Skin!.Form.Mesh;
        var forearm = body.Transform.Find("Hips/Spine/Chest/UpperArmR/ForearmR")!;
        var shin = body.Transform.Find("Hips/ThighL/ShinL")!;
        var animator = body.GetComponent<Animator>()!;
        // With the animator running, its clip could overwrite the two rotations set by hand below.
        animator.Enabled = false;
        // About 92 degrees at the elbow, and about 69 degrees at the knee on the next line.
        forearm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.6f);
        shin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        h.Engine.Rendering.BuildFrame();
        // Read after BuildFrame, which does the posing. The check below makes sure that this same
        // mesh instance is the one being drawn.
        var posed = skin.PosedParts()[0];
        var frame = h.Engine.Rendering.LastFrame;
        Assert.Contains(frame.Groups, g => ReferenceEquals(g.Mesh, posed));

        // the hand follows the bent forearm: it now lies in front of the body at elbow height, not by the knee
        var tips = posed.Positions.Where(p => p.X > 0.15f && p.Z > 0.3f).ToList();
        Assert.NotEmpty(tips);
        Assert.True(tips.Max(p => p.Y) < 1.4f && tips.Min(p => p.Y) > 1.0f);
        // no triangle tears open at the elbow or the knee: edges stretch a little, never by more than the joint's width
        var idx = posed.Indices;
        float worst = 0;
        for (int t = 0; t < idx.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                // The remainder wraps the third corner back to the first, so a triangle gives
                // edges 0-1, 1-2 and 2-0.
                var a = posed.Positions[idx[t + e]];
                var b = posed.Positions[idx[t + (e + 1) % 3]];
                worst = MathF.Max(worst, Vector3.Distance(a, b));
            }
        // A vertex left behind by its neighbours would make a long edge, so the longest one in the
        // whole mesh is the measure of a tear.
        Assert.True(worst < 0.06f, $"an edge stretched to {worst:0.000} m");
        // the other arm and leg did not move
        Assert.True(posed.Positions.Where(p => p.X < -0.15f && p.Y < 0.9f && p.Y > 0.55f).Any());
    }

    [Theory]
    [InlineData("elias", "hollow_coat")]
    [InlineData("lady", "hollow_dress")]
    [InlineData("sleeper", "hollow_shroud")]
    public void A_body_is_one_draw_near_and_far_with_each_material_colouring_its_own_vertices(string variant, string cloth)
    {
        var (h, _, skin) = Hollow(variant);
        using var _h = h;
        var lib = h.Engine.Rendering.Materials;
        // Runs the same checks on the near and the far mesh, since both must come as a single
        // part.
        foreach (bool far in new[] { false, true })
        {
            var part = Assert.Single(skin.PosedParts(far));
            var surface = part.Surface!;
            // Holds one entry per vertex, with the material's colour in the first three channels
            // and its roughness in the fourth. This is how several materials share one draw.
            Assert.Equal(part.VertexCount, surface.Length);
            foreach (var name in new[] { "hollow_socket", cloth })
            {
                var m = lib.Find(name)!;
                Assert.Contains(new Color(m.Color.r, m.Color.g, m.Color.b, m.Roughness), surface);
            }
        }
        h.Engine.Rendering.BuildFrame();
        Assert.Single(h.Engine.Rendering.LastFrame.Groups, g => g.Parent == skin.Transform);
    }

    /// <summary>
    /// An AI whose attack does nothing, so the tests deal with state changes and animation alone.
    /// </summary>
    private sealed class StillEnemy : AI
    {
        protected override void Attack() { }
    }

    /// <summary>
    /// Puts the AI on a root and the body, animator and event components on a child model, with
    /// doors 2 m and 20 m along x. Returns the head joint so that tests can compare poses.
    /// </summary>
    private static (Harness H, StillEnemy Ai, Animator Animator, Transform Head) Enemy(bool asleep, Vector3 at)
    {
        var h = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        StillEnemy? ai = null;
        Animator? animator = null;
        h.NewScene().Build(s =>
        {
            var root = s.CreateObject("Enemy");
            root.Transform.Position = at;
            ai = root.AddComponent<StillEnemy>();
            var model = s.CreateObject("Model");
            model.Transform.SetParent(root.Transform, false);
            model.AddComponent<HollowBody>().asleep = asleep;
            model.AddComponent<AI_AnimatorEvents>();
            model.AddComponent<AI_Footsteps>();
            animator = model.AddComponent<Animator>();
            animator.controller = "enemy";
            foreach (var x in new[] { 2f, 20f })
            {
                var door = s.CreateObject("Door" + x);
                door.Transform.Position = new Vector3(x, 0, 0);
                door.AddComponent<BreakDoor_Trigger>().waitToBreakDoor = 0.1f;
            }
        });
        h.Step();
        // A controller that failed to load is reported here with its own message, before a state
        // check could fail for a less obvious reason.
        Assert.True(animator!.LoadError == null, animator.LoadError);
        return (h, ai!, animator!, animator!.Transform.Find("Hips/Spine/Chest/Neck/Head")!);
    }

    [Fact]
    public void A_sleeper_stands_folded_over_until_it_gives_chase_then_wakes_into_the_hunt()
    {
        // A second, awake enemy in its own harness gives the reference head height, so the test
        // needs no fixed number for it.
        var (awakeH, _, _, awakeHead) = Enemy(asleep: false, Vector3.Zero);
        using var _a = awakeH;
        awakeH.RunFrames(60);
        var (h, ai, animator, head) = Enemy(asleep: true, Vector3.Zero);
        using var _h = h;
        h.RunFrames(60);
        Assert.True(animator.IsInState("Sleep"), animator.CurrentStateName);
        // the head hangs well below and in front of where an awake one holds it
        Assert.True(awakeHead.Position.Y - head.Position.Y > 0.15f, $"{awakeHead.Position} against {head.Position}");
        // Another 120 frames show that sleep lasts by itself and is not just a slow start.
        h.RunFrames(120);
        Assert.True(animator.IsInState("Sleep"));

        ai.ChangeAIState(AIState.ChasingPlayer);
        // Ten frames are few enough to catch the Wake state before it ends, and the 120 after that
        // let it play out into Locomotion.
        h.RunFrames(10);
        Assert.True(animator.IsInState("Wake"), animator.CurrentStateName);
        h.RunFrames(120);
        Assert.True(animator.IsInState("Locomotion"), animator.CurrentStateName);
        // Leaving the chase must not send the body back to sleep.
        ai.ChangeAIState(AIState.Patrols);
        h.RunFrames(60);
        Assert.True(animator.IsInState("Locomotion"), "woken for good");
    }

    [Fact]
    public void The_body_nearest_a_breaking_door_rears_up_and_smashes_through_it_and_one_far_off_does_not()
    {
        var (h, _, animator, _) = Enemy(asleep: false, Vector3.Zero);
        using var _h = h;
        var doors = h.Scene.FindAll<BreakDoor_Trigger>();
        // The far door goes first, while the body has nothing else to react to. A reaction to any
        // door at all would show here.
        doors.Single(d => d.Transform.Position.X > 10).BreakDoor();
        h.RunFrames(30);
        Assert.True(animator.IsInState("Locomotion"), animator.CurrentStateName);

        doors.Single(d => d.Transform.Position.X < 10).BreakDoor();
        // Ten frames cover the door's 0.1 s wait and catch the smash under way. The longer run
        // afterwards checks that it ends in Locomotion.
        h.RunFrames(10);
        Assert.True(animator.IsInState("BreakDoor"), animator.CurrentStateName);
        h.RunFrames(120);
        Assert.True(animator.IsInState("Locomotion"), animator.CurrentStateName);
    }

    [Fact]
    public void Posing_the_skin_each_frame_allocates_nothing()
    {
        var (h, _, skin) = Hollow("torn");
        using var _h = h;
        // Warm-up steps, so that buffers and code prepared on first use are not counted below.
        for (int i = 0; i < 5; i++) h.Step();
        int version = skin.PosedParts()[0].Version;
        // Counts allocations on this thread alone, so work moved to another thread would escape
        // the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) h.Engine.Rendering.BuildFrame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // The version rises by one per posed frame. This proves the 20 frames really were posed
        // and did not save memory by skipping the work.
        Assert.Equal(version + 20, skin.PosedParts()[0].Version);
    }

    [Fact]
    public void An_unknown_variant_is_named_in_the_log_and_the_plain_body_is_drawn()
    {
        var (h, _, skin) = Hollow("ghost");
        using var _h = h;
        // Form names are "hollow_" plus the variant, so the plain "hollow" variant gives this
        // doubled name.
        Assert.Equal("hollow_hollow", skin.Skin!.Form.Mesh.Name);
        Assert.Contains(h.Log.Errors, l => l.Contains("'ghost'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds content/project.json,
    /// so it works from any build folder inside the repository. It throws when the root is reached
    /// without a match.
    /// </summary>
    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "project.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}
