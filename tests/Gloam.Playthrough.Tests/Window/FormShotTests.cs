/*
 * Draws game levels and the showroom in the shared window from chosen camera poses, and saves the
 * pictures under the forms folder. Load builds an engine on the window's backend, loads the scene
 * and runs it past its opening fade; TakeCamera then frees the camera, and Pose and Shot alternate
 * for each view. The start picture has to come before TakeCamera, since it shows the player's own
 * view. Spots and Facing choose eye positions with physics rays, so they need the loaded scene.
 * Shot advances the game as it draws, which is why enemies are switched off before the later level
 * pictures.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Rendering;
using Gloam.Game;
using Xunit.Abstractions;
using GEngine = Gloam.Engine.Engine;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>
/// Pictures of the forms where they are met, kept for a person to look at (screens/forms): every level from its
/// start and from two places along its route, each Hollow of the level at 3 m and at 10 m in the level's own light
/// (the player's camera taken out of its hands, the enemies held still), and the showroom's rows. The asserts catch
/// a picture that came out black, and a body that cannot be told from the room behind it at 3 m.
/// </summary>
[Collection("Window")]
public sealed class FormShotTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// Reading this creates the folder if it is missing and leaves an existing one alone, so Shot
    /// can save without a setup step.
    /// </summary>
    private string Dir => Directory.CreateDirectory(Path.Combine(window.OutputDir, "forms")).FullName;

    /// <summary>The story's levels in the scene list (L01_Awakening ... L06_Chapel).</summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        // The length test comes first because it guards the reads at index 1 and 3.
        // "L01_Awakening" passes; "Showroom" fails on its first letter.
        foreach (var s in GameSetup.LoadProject(TestScenes.ContentRoot!).Scenes)
            if (s.Name.Length > 4 && s.Name[0] == 'L' && char.IsDigit(s.Name[1]) && s.Name[3] == '_') d.Add(s.Name);
        return d;
    }

    [WindowTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Levels))]
    public void Level_start_two_spots_and_its_hollow_near_and_far(string level)
    {
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        window.Invoke(() =>
        {
            // Disposed when the lambda ends, also when an assert throws, so the next level starts
            // with a new engine on the same window.
            using var engine = Load(level);
            var start = Shot(engine, $"{level}_start");
            Assert.True(start.Luma > 3, $"{level} start: mean luma {start.Luma:0.0}");

            var cam = TakeCamera(engine);
            HoldEnemiesStill(engine);
            var spots = Spots(engine, level);
            for (int i = 0; i < spots.Count; i++)
            {
                Pose(cam, spots[i].Eye, spots[i].At);
                var s = Shot(engine, $"{level}_spot{i + 1}");
                Assert.True(s.Luma > 2, $"{level} spot {i + 1}: mean luma {s.Luma:0.0}");
            }

            var seen = new HashSet<string>();
            foreach (var body in engine.Scenes.ActiveScene!.FindAll<HollowBody>(includeInactive: true))
            {
                // Variants are compared by name and the first body found stands for its kind, so
                // three enemies of one variant give one set of pictures.
                if (!seen.Add(body.variant)) continue;
                var root = body.Transform.Parent ?? body.Transform;
                // Inactive bodies are searched too, so an enemy that the level keeps hidden until
                // later is switched on here before it is pictured.
                root.SceneObject.SetActive(true);
                foreach (float d in new[] { 3f, 10f })
                {
                    var (eye, at) = Facing(engine, root, d);
                    Pose(cam, eye, at);
                    var with = Shot(engine, $"{level}_{body.variant}_{d:0}m");
                    // The 10 m picture is kept for viewing only. The comparison with the empty
                    // room runs at 3 m, where the body should fill much of the middle.
                    if (d > 5) continue;
                    body.SceneObject.SetActive(false);
                    var without = Shot(engine, $"{level}_{body.variant}_{d:0}m_empty");
                    body.SceneObject.SetActive(true);
                    // Both pictures share one pose, so what changes in the middle 30 % of the
                    // width comes mainly from the body. Wide margins at the sides keep the rest of
                    // the room from diluting the mean.
                    double diff = with.Difference(without, 0.35, 0.1, 0.65, 0.95);
                    output.WriteLine($"{level} {body.variant} at {d} m: {Vector3.Distance(eye, at):0.0} m off, the body changes the middle by {diff:0.0}");
                    Assert.True(diff > 2, $"{level} {body.variant} at 3 m cannot be told from the room ({diff:0.0})");
                }
            }
            return 0;
        });
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Showroom_overview_every_row_of_props_and_every_hollow()
    {
        Assert.True(window.Backend != null, "window did not open: " + window.OpenError?.Message);
        window.Invoke(() =>
        {
            using var engine = Load("Showroom");
            var cam = TakeCamera(engine);
            var views = new List<(string, Vector3, Vector3)> { ("overview", new(0, 3.2f, -6.5f), new(0, 1.0f, 6f)) };
            // Six rows seen in two halves give twelve views, plus the overview. The eye stands 3 m
            // before its row: row 0 is seen from z = 4 looking at z = 7, row 5 from z = 19 looking
            // at z = 22.
            for (int r = 0; r < 6; r++)
                foreach (var (half, x) in new[] { ("a", -4.4f), ("b", 4.4f) })
                    views.Add(($"props{r}{half}", new(x, 1.9f, 4.0f + 3.0f * r), new(x, 0.5f, 7.0f + 3.0f * r)));
            foreach (var (name, eye, at) in views)
            {
                Pose(cam, eye, at);
                var s = Shot(engine, "showroom_" + name);
                Assert.True(s.Luma > 3, $"showroom {name}: mean luma {s.Luma:0.0}");
            }
            return 0;
        });
    }

    private sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public double Luma => Mean(0, 0, 1, 1, null);

        /// <summary>
        /// Averages brightness over a region given in fractions, with the far edges left out; a
        /// region without pixels gives 0. With a second picture it averages the difference instead,
        /// reading that picture at this one's byte offsets, so both must have the same size.
        /// </summary>
        public double Mean(double x0, double y0, double x1, double y1, Picture? minus)
        {
            double sum = 0; int n = 0;
            for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
                for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                {
                    int i = (y * Width + x) * 4;
                    double l = 0.2126 * Rgba[i] + 0.7152 * Rgba[i + 1] + 0.0722 * Rgba[i + 2];
                    // The absolute value is taken per pixel, so a body that is lighter in one
                    // place and darker in another does not cancel itself out.
                    if (minus != null) l = Math.Abs(l - (0.2126 * minus.Rgba[i] + 0.7152 * minus.Rgba[i + 1] + 0.0722 * minus.Rgba[i + 2]));
                    sum += l; n++;
                }
            return n == 0 ? 0 : sum / n;
        }

        /// <summary>Mean absolute difference of brightness in a region, 0..255.</summary>
        public double Difference(Picture other, double x0, double y0, double x1, double y1) => Mean(x0, y0, x1, y1, other);
    }

    private GEngine Load(string scene)
    {
        var backend = window.Backend!;
        var content = TestScenes.ContentRoot!;
        var engine = new GEngine(new EngineOptions
        {
            Window = backend.Window,
            Renderer = backend.Renderer,
            ContentRoot = content,
            ApplicationName = GameSetup.ApplicationName,
            Project = GameSetup.LoadProject(content),
            DataDir = Path.Combine(window.OutputDir, "data"),
        });
        // Install comes before the load because its loader is needed to open a scene that the
        // project's list does not hold. Such a scene is taken from the scenes folder by file name.
        var loader = GameSetup.Install(engine);
        if (engine.Project.FindScene(scene) != null) engine.Scenes.LoadScene(scene);
        else engine.Scenes.LoadSceneEntry(loader.AllowFile(Path.Combine(content, "scenes", scene + ".json")));
        Assert.True(engine.Scenes.LoadPendingNow(), scene + " did not load");
        // a window the executable tests opened may hold the focus: the level must not pause for it
        foreach (var p in engine.Scenes.ActiveScene!.FindAll<PauseOnFocusLoss>(includeInactive: true)) p.Enabled = false;
        // past the fade from black
        for (int i = 0; i < 60; i++) engine.Frame(1f / 30f);
        return engine;
    }

    /// <summary>
    /// Steps three frames at 1/30 s and keeps the third, so a pose or an active flag set just
    /// before the call has had two frames to take effect. The pixels are read after the engine has
    /// drawn and before EndFrame closes the frame.
    /// </summary>
    private Picture Shot(GEngine engine, string name)
    {
        var backend = window.Backend!;
        (int, int, byte[]) px = default;
        for (int i = 0; i < 3; i++)
        {
            backend.BeginFrame();
            engine.Frame(1f / 30f);
            if (i == 2)
            {
                px = backend.CapturePixels();
                backend.SaveScreenshot(Path.Combine(Dir, name + ".png"));
            }
            backend.EndFrame();
        }
        return new Picture(px.Item1, px.Item2, px.Item3!);
    }

    /// <summary>The player's camera (and the flashlight in its hand) out of the player's control, in front of every other.</summary>
    private static Camera TakeCamera(GEngine engine)
    {
        var cam = engine.Rendering.MainCamera ?? throw new InvalidOperationException("no camera");
        var root = cam.Transform.Root;
        // A camera that is already a root has no player above it, so nothing is switched off or
        // detached.
        if (root != cam.Transform)
        {
            var keep = new List<Behaviour>();
            cam.SceneObject.GetComponentsInChildren(keep);
            var all = new List<Behaviour>();
            root.SceneObject.GetComponentsInChildren(all);
            // Under the player's root, only cameras, lights and post-process profiles in the
            // camera's own subtree keep running. Anything else could move the camera or react to
            // the game while the pictures are taken.
            foreach (var b in all)
                if (!keep.Contains(b) || b is not (Camera or Light or PostProcessProfile)) b.Enabled = false;
            cam.Enabled = true;
            // Detached with its world pose kept, so the view does not jump and the player's body
            // no longer carries the camera along.
            cam.Transform.SetParent(null, keepWorldPose: true);
        }
        cam.depth = 1000;
        return cam;
    }

    private static void HoldEnemiesStill(GEngine engine)
    {
        var scene = engine.Scenes.ActiveScene!;
        // Both parts are stopped: the AI that decides and the agent that walks. Shot keeps
        // stepping the engine, so a live enemy could leave its place between two pictures.
        foreach (var ai in scene.FindAll<AI>(includeInactive: true)) ai.Enabled = false;
        foreach (var agent in scene.FindAll<NavAgent>(includeInactive: true)) agent.Enabled = false;
    }

    private static void Pose(Camera cam, Vector3 eye, Vector3 at)
    {
        var d = at - eye;
        // Yaw is measured from +Z towards +X, so looking along +X gives 90 degrees. Pitch is
        // negated because a positive angle looks down: a target 1.4 m lower and 3 m ahead gives
        // about +25.
        float yaw = MathF.Atan2(d.X, d.Z) * GMath.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * GMath.Rad2Deg;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = GMath.Euler(pitch, yaw, 0);
    }

    /// <summary>
    /// Mask of layers 0, 9 and 10, the default for Free and the one used to find the floor. Callers
    /// that want any layer to block the view pass ~0 instead.
    /// </summary>
    private const int Solid = (1 << 0) | (1 << 9) | (1 << 10);

    /// <summary>How far one can see from p along dir before a wall.</summary>
    private static float Free(GEngine engine, Vector3 p, Vector3 dir, float most, int mask = Solid)
        => engine.Physics.Raycast(p, dir, most, mask, Engine.Physics.QueryTriggers.Ignore, out var hit) ? hit.Distance : most;

    /// <summary>An eye d metres from the body, in front of it where the room allows, else on its clearest side.</summary>
    private static (Vector3 Eye, Vector3 At) Facing(GEngine engine, Transform body, float d)
    {
        var chest = body.Position + new Vector3(0, 1.45f, 0);
        // Flattened to the ground plane so that a leaning body does not tilt the directions tried
        // below.
        var fwd = body.Forward; fwd.Y = 0; fwd = GMath.NormalizeSafe(fwd);
        Vector3 best = fwd; float bestFree = -1;
        for (int k = 0; k < 8; k++)
        {
            // Tries the front first and then swings out to alternate sides: for k = 0 to 7 the
            // angles are 0, -45, 45, -90, 90, -135, 135 and -180 degrees.
            var dir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * MathF.PI / 4));
            // everything solid counts (doors too), from just outside the body's own capsule
            float free = 0.45f + Free(engine, chest + dir * 0.45f, dir, d - 0.05f, ~0);
            // A later direction must be clearer by more than 5 cm to win, so near ties stay with
            // the view closer to the front.
            if (free > bestFree + 0.05f) { best = dir; bestFree = free; }
            if (free >= d + 0.35f) break;
        }
        // Keeps the eye 35 cm short of what the ray hit. At d = 3 an open side gives 3.40 m free
        // and the full 3 m; a wall at 2 m puts the eye at 1.65 m.
        float dist = MathF.Min(d, bestFree - 0.35f);
        return (body.Position + best * dist + new Vector3(0, 1.6f, 0), body.Position + new Vector3(0, d > 5 ? 1.1f : 1.35f, 0));
    }

    /// <summary>Two places along the level's route, a third and two thirds of its way, each looking where the room is deepest.</summary>
    private static List<(Vector3 Eye, Vector3 At)> Spots(GEngine engine, string level)
    {
        var route = Gloam.Game.Routes.Route.Load(Path.Combine(engine.ContentRoot!, "routes", level + ".json"));
        var scene = engine.Scenes.ActiveScene!;
        var points = new List<Vector3>();
        foreach (var s in route.Steps)
        {
            if (s.Kind != Gloam.Game.Routes.RouteStepKind.WalkTo) continue;
            if (s.Point is { } p) { points.Add(p); continue; }
            // A target may name a part after a slash, and only the piece before it is looked up. A
            // target that the scene does not hold adds no point.
            var id = s.Target!.Split('/')[0];
            if (scene.FindByDataId(id) is { } o) points.Add(o.Transform.Position);
        }
        var spots = new List<(Vector3, Vector3)>();
        foreach (int i in new[] { points.Count / 3, 2 * points.Count / 3 })
        {
            // Index 0 is skipped, so a route of two points gives one spot and a shorter one gives
            // none. Nine points give indices 3 and 6.
            if (i < 1 || i >= points.Count) continue;
            var to = points[i];
            // The ray starts 1.2 m above the point and goes down up to 8 m, so the eye stands on
            // the real floor even if the point floats. Without a hit the point's own height serves
            // as the floor.
            float floor = engine.Physics.Raycast(to + new Vector3(0, 1.2f, 0), -Vector3.UnitY, 8f, Solid, Engine.Physics.QueryTriggers.Ignore, out var hit) ? hit.Point.Y : to.Y;
            var eye = new Vector3(to.X, floor + 1.6f, to.Z);
            Vector3 best = Vector3.UnitZ; float deepest = -1;
            for (int k = 0; k < 16; k++)
            {
                var dir = new Vector3(MathF.Sin(k * MathF.PI / 8), 0, MathF.Cos(k * MathF.PI / 8));
                float free = Free(engine, eye, dir, 30f, ~0);
                // Sixteen directions, 22.5 degrees apart, starting at +Z. Rays stop at 30 m and
                // only a strictly longer one wins, so among several open directions the first is
                // kept.
                if (free > deepest) { deepest = free; best = dir; }
            }
            spots.Add((eye, eye + best * 4f - new Vector3(0, 0.4f, 0)));
        }
        return spots;
    }
}
