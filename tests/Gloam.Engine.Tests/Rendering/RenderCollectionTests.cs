/*
 * Checks what the rendering side of the engine gathers for a frame: cameras, culling, batches,
 * moving groups, lights, outlines, post effects, environment and interface commands. All but the
 * light picker test get a harness and a NullRenderer from Make, build a scene in code and mostly
 * advance it with Step or RunFrames. They then read the result from the renderer's LastFrame and
 * Stats or from Engine.Rendering. Order matters: a change to the scene shows in LastFrame only
 * after another step, and merging of loose things needs several frames of stillness, counted in
 * MovingGroup.SettleFrames. Tests that expect single renderers switch MergeMovingGroups off first.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Rendering;

public sealed class RenderCollectionTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it. A variable from a deconstruction can't be
    /// declared with using, so the tests alias it as _h for that. The renderer comes back too
    /// because LastFrame and Stats are read from it.
    /// </summary>
    private static (Harness H, NullRenderer R) Make()
    {
        var r = new NullRenderer();
        return (new Harness(new EngineOptions { Renderer = r, ContentRoot = null }), r);
    }

    /// <summary>
    /// The tag and depth defaults leave a camera with no claim to be the main one beyond existing,
    /// so a test sets only what it wants to decide the choice.
    /// </summary>
    private static Camera AddCamera(Scene s, string name, float depth = 0, string tag = "Untagged", Vector3 pos = default)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = pos;
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// The box is a unit cube of 12 triangles centred on pos. Tests count triangles as boxes times
    /// 12 and work out bounds as the position plus or minus 0.5, so a change of default mesh would
    /// break their numbers.
    /// </summary>
    private static MeshRenderer AddBox(Scene s, Vector3 pos, string material = "default", bool isStatic = false)
    {
        var o = s.CreateObject("Box");
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.material = material;
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Cameras are added and taken away one at a time, so each assertion changes a single reason
    /// for the choice. No step is needed in between, as MainCamera answers for the current scene
    /// state.
    /// </summary>
    [Fact]
    public void Main_camera_prefers_the_tag_then_the_highest_depth_and_ignores_disabled_ones()
    {
        var (h, _) = Make();
        using var _h = h;
        var s = h.NewScene();
        Assert.Null(h.Engine.Rendering.MainCamera);
        var low = AddCamera(s, "low", depth: 1);
        var high = AddCamera(s, "high", depth: 5);
        Assert.Same(high, h.Engine.Rendering.MainCamera);
        // The depth of -10 is below both others, so only the tag can make this camera win.
        var tagged = AddCamera(s, "tagged", depth: -10, tag: "MainCamera");
        Assert.Same(tagged, h.Engine.Rendering.MainCamera);
        tagged.Enabled = false;
        Assert.Same(high, h.Engine.Rendering.MainCamera);
        // Switches the whole object off, where the tagged camera above had only its component
        // disabled. Both ways must take a camera out of the choice, which leaves the one of depth
        // 1.
        high.SceneObject.SetActive(false);
        Assert.Same(low, h.Engine.Rendering.MainCamera);
    }

    [Fact]
    public void Viewport_rays_leave_the_near_plane_through_the_asked_point()
    {
        var (h, _) = Make();
        using var _h = h;
        var s = h.NewScene();
        var cam = AddCamera(s, "cam", pos: new Vector3(1, 2, 3));
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // looking along +X
        cam.Aspect = 16f / 9f;
        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitX) < 1e-4f, centre.Direction.ToString());
        // The origin lies on the near plane, not at the camera: from (1, 2, 3) looking along +X it
        // is x = 1 + near with y and z unchanged.
        Assert.True(Vector3.Distance(centre.Origin, new Vector3(1 + cam.near, 2, 3)) < 1e-4f);

        // a ray through any viewport point lands back on that point
        foreach (var vp in new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.2f, 0.9f) })
        {
            // Round trip: the point 7 units along the ray must project back to the viewport point
            // it came from. The wider tolerance of 1e-3 allows for float error gathered over both
            // conversions.
            var ray = cam.ViewportPointToRay(vp);
            var back = cam.WorldToViewportPoint(ray.GetPoint(7f));
            Assert.True(MathF.Abs(back.X - vp.X) < 1e-3f && MathF.Abs(back.Y - vp.Y) < 1e-3f, $"{vp} -> {back}");
        }
        // top right looks up and to the camera's right (+Z when facing +X in a left-handed world is to the left)
        var tr = cam.ViewportPointToRay(new Vector2(1, 1)).Direction;
        // A yaw of 90 degrees carries the camera's right from +X to -Z, so the top right corner
        // must give a positive Y and a negative Z.
        Assert.True(tr.Y > 0 && tr.Z < 0, tr.ToString());
    }

    [Fact]
    public void Renderers_behind_the_camera_are_culled()
    {
        var (h, r) = Make();
        using var _h = h;
        h.Engine.Rendering.MergeMovingGroups = false; // each drawn on its own
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera");
        var front = AddBox(s, new Vector3(0, 0, 5));
        AddBox(s, new Vector3(0, 0, -5));
        AddBox(s, new Vector3(0, 0, 500)); // beyond the far plane
        h.Step();
        // The comparison covers the whole list, so it proves both that the box at z = 5 is kept
        // and that those at -5 and 500 are dropped.
        Assert.Equal([front], r.LastFrame!.Renderers);
    }

    /// <summary>
    /// Follows one static level through four frames: merged, left alone, changed by a move, and
    /// changed by a material that belongs to one box. The total of 3600 triangles must survive
    /// however the boxes are split up.
    /// </summary>
    [Fact]
    public void Three_hundred_static_boxes_draw_in_few_calls_and_rebatch_when_one_moves_or_gets_its_own_material()
    {
        var (h, r) = Make();
        using var _h = h;
        h.Engine.Rendering.MergeMovingGroups = false; // one that leaves the static batches is drawn on its own
        var s = h.NewScene();
        var cam = AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 10, -30));
        cam.far = 500;
        string[] mats = ["a", "b", "c", "d"];
        foreach (var m in mats) h.Engine.Rendering.Materials.Add(new Material(m));
        var boxes = new List<MeshRenderer>();
        // Lays out 20 columns by 15 rows at a spacing of 2.2, from x = -22 to 19.8 and z = 0 to
        // 30.8, so unit boxes never touch. Materials go round in turn, 75 boxes each. Box 0
        // therefore has material a and box 1 has b.
        for (int i = 0; i < 300; i++) boxes.Add(AddBox(s, new Vector3(i % 20 * 2.2f - 22, 0, i / 20 * 2.2f), mats[i % 4], isStatic: true));
        h.Step();
        Assert.True(r.Stats.DrawCalls <= 50, $"{r.Stats.DrawCalls} draw calls");
        Assert.Equal(300 * 12, r.Stats.Triangles);
        // Merged boxes are drawn through the static batches, so none may also appear as a single
        // renderer, or it would be drawn twice.
        Assert.Empty(r.LastFrame!.Renderers);
        int version = r.LastFrame.StaticVersion;

        h.Step();
        Assert.Equal(version, r.LastFrame.StaticVersion); // nothing changed: nothing rebuilt

        // Raises box 0 by one, so its top goes from 0.5 to 1.5. The other tops stay at 0.5, so a
        // batch vertex above 0.9 can only come from the new place of this box.
        boxes[0].Transform.Position += Vector3.UnitY;
        h.Step();
        Assert.NotEqual(version, r.LastFrame.StaticVersion);
        Assert.Contains(h.Engine.Rendering.StaticBatches, b => b.Mesh.Positions.Any(p => p.Y > 0.9f));

        // Reading Material here gives the box an instance of its own, so the colour does not
        // spread to the other 74 boxes of material b. A batch shares its material, so this box has
        // to leave it.
        boxes[1].Material.SetColor("_Color", Color.Red);
        h.Step();
        Assert.Equal([boxes[1]], r.LastFrame.Renderers);
        // The 299 boxes still merged and the one drawn alone add up to the same 3600 triangles:
        // nothing is lost or drawn twice.
        Assert.Equal(299 * 12 + 12, r.Stats.Triangles);
        Assert.DoesNotContain(h.Engine.Rendering.StaticBatches, b => b.Material.IsInstance);
    }

    [Fact]
    public void A_static_thing_shown_after_the_level_was_merged_draws_on_its_own_until_the_level_is_merged_again()
    {
        var (h, r) = Make();
        using var _h = h;
        h.Engine.Rendering.MergeMovingGroups = false;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 2, -10));
        var first = AddBox(s, new Vector3(-1, 0, 0), isStatic: true);
        AddBox(s, new Vector3(1, 0, 0), isStatic: true);
        h.Step();
        // Baseline for both halves of the test: the late box must leave this number alone, and the
        // later switch-off must change it.
        int version = r.LastFrame!.StaticVersion;

        // a story event shows it: the level is not merged (and baked) again for it
        var late = AddBox(s, new Vector3(0, 2, 0), isStatic: true);
        h.Step();
        Assert.Equal(version, r.LastFrame.StaticVersion);
        Assert.Equal([late], r.LastFrame.Renderers);
        // Two merged boxes and the late one make 36 triangles, so drawing it apart does not leave
        // it out or repeat it.
        Assert.Equal(3 * 12, r.Stats.Triangles);

        // merged again for another reason, it joins
        first.SceneObject.SetActive(false);
        h.Step();
        Assert.NotEqual(version, r.LastFrame.StaticVersion);
        Assert.Empty(r.LastFrame.Renderers);
        // The late box is centred at y = 2 and spans 1.5 to 2.5, while the boxes at y = 0 end at
        // 0.5. A vertex above 1.4 shows that the late box is now inside a batch.
        Assert.Contains(h.Engine.Rendering.StaticBatches, b => b.Mesh.Positions.Any(p => p.Y > 1.4f));
        // With the first box off, the second and the late one remain: 24 triangles.
        Assert.Equal(2 * 12, r.Stats.Triangles);
    }

    /// <summary>
    /// Per-vertex surface entries hold the colour in r, g and b and the roughness in the fourth
    /// component, so red with roughness 0.3 is looked up as (0.8, 0.1, 0.1, 0.3).
    /// </summary>
    [Fact]
    public void Materials_that_differ_only_in_colour_and_roughness_share_one_draw_that_carries_them_per_vertex()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 0, -10));
        var lib = h.Engine.Rendering.Materials;
        var red = new Material("red") { Color = new Color(0.8f, 0.1f, 0.1f), Roughness = 0.3f };
        lib.Add(red);
        lib.Add(new Material("grey") { Color = new Color(0.5f, 0.5f, 0.5f), Roughness = 0.9f });
        lib.Add(new Material("planks") { Texture = "wood_planks" });
        lib.Add(new Material("glow") { Color = new Color(0.5f, 0.5f, 0.5f) });
        lib.Find("glow")!.EmissionColor = Color.White;
        lib.Find("glow")!.EnableKeyword(Material.EmissionKeyword);
        // All four stand between x = 0 and 3, close together in one cell, so only their materials
        // can keep them in separate batches.
        foreach (var (x, m) in new[] { (0f, "red"), (1f, "grey"), (2f, "planks"), (3f, "glow") }) AddBox(s, new Vector3(x, 0, 0), m, isStatic: true);
        // two loose things of the same two colours, held still: one still batch
        AddBox(s, new Vector3(0, 2, 0), "red");
        AddBox(s, new Vector3(1, 2, 0), "grey");
        // Loose things join a still batch only after holding still for a while, so one step would
        // be too early to find the group.
        h.RunFrames(3 * MovingGroup.SettleFrames);

        var batches = h.Engine.Rendering.StaticBatches;
        Assert.Equal(3, batches.Count); // red and grey together; a texture or a glow draws apart
        var both = Assert.Single(batches, b => b.Materials.Count == 2);
        var surface = both.Mesh.Surface!;
        // The surface array runs parallel to the vertices; a shorter one would leave vertices
        // without a colour.
        Assert.Equal(both.Mesh.VertexCount, surface.Length);
        Assert.Contains(new Color(0.8f, 0.1f, 0.1f, 0.3f), surface);
        Assert.Contains(new Color(0.5f, 0.5f, 0.5f, 0.9f), surface);
        // A batch of one material takes its look from that material and carries no surface array,
        // so null is the expected state here, not an empty array.
        Assert.All(batches.Where(b => b.Materials.Count == 1), b => Assert.Null(b.Mesh.Surface));
        var still = Assert.Single(r.LastFrame!.Groups);
        Assert.Equal(24, still.Mesh.TriangleCount);
        Assert.NotNull(still.Mesh.Surface);
        // Three static batches and the one still group: four draws for six boxes.
        Assert.Equal(3 + 1, r.Stats.DrawCalls);

        // the colours are baked in: a changed material rebuilds what holds it
        int version = r.LastFrame.StaticVersion;
        // Changes the shared library material, which both the static batch and the still group
        // have baked in. The roughness stays at 0.3, so the new entry is (0.1, 0.8, 0.1, 0.3). The
        // frames that follow give the still group time to settle again.
        red.Color = new Color(0.1f, 0.8f, 0.1f);
        h.RunFrames(3 * MovingGroup.SettleFrames);
        Assert.NotEqual(version, r.LastFrame.StaticVersion);
        Assert.Contains(new Color(0.1f, 0.8f, 0.1f, 0.3f), h.Engine.Rendering.StaticBatches.Single(b => b.Materials.Count == 2).Mesh.Surface!);
        Assert.Contains(new Color(0.1f, 0.8f, 0.1f, 0.3f), Assert.Single(r.LastFrame.Groups).Mesh.Surface!);
    }

    /// <summary>
    /// Joining saves a draw, but the joined batch takes the lights of both halves. With four lights
    /// each the sum is 8, which one draw can carry; with five it is 10 and the cells stay apart.
    /// The last case has only two lights in all, so there it is the size of the floors that forbids
    /// the join.
    /// </summary>
    [Theory]
    // two boxes of one surface either side of the cells' border at x = 16, each lit by its own lights (or one
    // light between them reaching both)
    [InlineData("one light over both: free", 0, 0.2f, 1)]
    [InlineData("four lights each: small things may gain them", 4, 0.2f, 1)]
    [InlineData("five lights each: together past what one draw carries", 5, 0.2f, 2)]
    [InlineData("big floors: each would gain its neighbour's light", 1, 8f, 2)]
    public void Static_cells_of_one_surface_join_only_where_no_light_is_lost_and_little_is_added(string why, int lightsEach, float size, int batches)
    {
        var (h, _) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(16, 5, -40));
        void Lamp(Vector3 at, float range)
        {
            var o = s.CreateObject("Lamp");
            o.Transform.Position = at;
            // drawn per pixel: a baked lamp costs a draw nothing, so any join would do
            var l = o.AddComponent<Light>();
            l.range = range;
            l.bake = false;
        }
        // Puts each box 0.4 from the border, whatever its size. Size 0.2 gives centres at 15.5 and
        // 16.5 with lamps of range 0.4; size 8 gives 11.6 and 20.4 with range 4.3. The other box
        // starts 0.9 or 4.8 away from the lamp, so it stays out of reach.
        foreach (var x in new[] { 16f - size / 2 - 0.4f, 16f + size / 2 + 0.4f })
        {
            var box = AddBox(s, new Vector3(x, 0, 0), isStatic: true);
            box.Transform.LocalScale = new Vector3(size, 0.1f, size);
            // from the middle of its box a light reaches that box only
            for (int i = 0; i < lightsEach; i++) Lamp(new Vector3(x, 0, 0), size / 2 + 0.3f);
        }
        // A single lamp on the border, 0.4 from either box and with range 3, lights both. Joining
        // then adds no light to either.
        if (lightsEach == 0) Lamp(new Vector3(16, 0, 0), 3f);
        h.Step();
        // Uses True with the case's text, since Equal would report two numbers without saying
        // which rule failed.
        Assert.True(batches == h.Engine.Rendering.StaticBatches.Count, why);
    }

    [Fact]
    public void Outlines_are_collected_only_while_enabled_and_cover_child_renderers()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera");
        var parent = AddBox(s, new Vector3(0, 0, 5));
        var child = AddBox(s, new Vector3(1, 0, 5));
        // The child keeps its own renderer but has no Outline; it is outlined only through its
        // parent's component.
        child.Transform.SetParent(parent.Transform);
        var outline = parent.SceneObject.AddComponent<Outline>();
        h.Step();
        Assert.Equal(2, r.LastFrame!.Outlines.Count);
        outline.Enabled = false;
        h.Step();
        Assert.Empty(r.LastFrame.Outlines);
        outline.Enabled = true;
        // The outline is on again but the child's renderer is off, so only the parent is left to
        // outline.
        child.Enabled = false;
        h.Step();
        Assert.Single(r.LastFrame.Outlines);
    }

    [Fact]
    public void Lights_split_into_the_flashlight_the_strongest_directional_and_the_rest()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        var cam = AddCamera(s, "cam", tag: "MainCamera");
        // The position is set after parenting and in world space. The spot under the camera keeps
        // the default and so sits at the camera itself, at the origin.
        Light Add(LightType t, Transform? parent = null, float intensity = 1, Vector3 pos = default)
        {
            var o = s.CreateObject(t.ToString(), parent);
            o.Transform.Position = pos;
            var l = o.AddComponent<Light>();
            l.lightType = t; l.intensity = intensity;
            return l;
        }
        // What makes this the flashlight is its place under the camera. The spot without a parent
        // further down has the same type and must land in the ordinary list.
        Add(LightType.Spot, cam.Transform, 3);
        Add(LightType.Directional, null, 0.2f);
        var strong = Add(LightType.Directional, null, 0.9f);
        Add(LightType.Point, null, 1, new Vector3(0, 0, 4));
        Add(LightType.Spot, null, 1, new Vector3(1, 0, 4));
        Add(LightType.Point, null, 1, new Vector3(0, 0, -50)); // out of view
        h.Step();
        var f = r.LastFrame!;
        Assert.True(f.HasFlashlight);
        Assert.True(f.HasDirectional);
        // The light's colour arrives multiplied by its intensity, so a white light of 0.9 gives
        // 0.9 in X. This tells the strong directional from the one of 0.2.
        Assert.Equal(0.9f, f.Directional.Color.X, 3);
        // The point light and the free spot, both at z = 4. The flashlight, the directionals and
        // the point light behind the camera must not be counted here.
        Assert.Equal(2, f.Lights.Count);
        _ = strong;
    }

    [Fact]
    public void Light_picker_takes_the_nearest_lights_that_reach_and_at_most_eight()
    {
        // Twelve lights stand at x = 1 to 12, all with range enough to reach the box, so distance
        // alone ranks them and index order is also nearest first.
        var lights = new List<LightData>();
        for (int i = 0; i < 12; i++)
            lights.Add(new LightData { Type = LightType.Point, Position = new Vector3(i + 1, 0, 0), Range = 20 });
        // It is 4.5 above the box's top, nearer than several of the twelve, so only its range of
        // 0.1 can rule it out.
        lights.Add(new LightData { Type = LightType.Point, Position = new Vector3(0, 5, 0), Range = 0.1f }); // too short to reach
        // a spot pointing away from the box
        lights.Add(new LightData { Type = LightType.Spot, Position = new Vector3(0, 3, 0), Direction = Vector3.UnitY, Range = 50, CosOuter = MathF.Cos(0.3f), CosInner = 1 });
        var box = new Aabb(new Vector3(-0.5f), new Vector3(0.5f));
        // Receives indices into the list, not lights. Its length of eight matches the most that
        // may be picked; the return value says how many entries are filled.
        Span<int> picked = stackalloc int[8];
        int n = LightPicker.Pick(box, lights, picked);
        Assert.Equal(8, n);
        // The spot at y = 3 would rank among the first four by distance, so its index 12 + 1 being
        // absent shows that the cone is tested as well.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], picked.ToArray());
    }

    [Fact]
    public void Post_settings_follow_the_profile_at_run_time()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        var cam = AddCamera(s, "cam", tag: "MainCamera");
        h.Step();
        Assert.Equal(0f, r.LastFrame!.Post.VignetteIntensity); // no profile, no effects
        // Adding the component is enough: the next frame already carries the profile's default
        // vignette of 0.339, while ambient occlusion starts switched off.
        var p = cam.SceneObject.AddComponent<PostProcessProfile>();
        h.Step();
        Assert.Equal(0.339f, r.LastFrame.Post.VignetteIntensity, 4);
        Assert.False(r.LastFrame.Post.AmbientOcclusion);
        // Hands out the profile's own settings object, not a copy. Clearing enabled on it below
        // therefore reaches the next frame.
        Assert.True(p.TryGetSettings<VignetteSettings>(out var v));
        v.enabled = false;
        p.ambientOcclusion!.enabled = true;
        h.Step();
        Assert.Equal(0f, r.LastFrame.Post.VignetteIntensity);
        Assert.True(r.LastFrame.Post.AmbientOcclusion);
        // A missing vignette must make the lookup fail, unlike a disabled one, which was still
        // found above. No step is needed, as the profile is asked directly.
        p.vignette = null;
        Assert.False(p.TryGetSettings<VignetteSettings>(out _));
    }

    [Fact]
    public void Scene_render_settings_override_the_scene_environment_and_unloading_forgets_everything()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera");
        AddBox(s, new Vector3(0, 0, 5));
        // Sets the scene's own environment first, so that the later 0.09 can only come from the
        // RenderSettings component taking precedence over it.
        h.Engine.Rendering.Environment.FogDensity = 0.2f;
        h.Step();
        Assert.Equal(0.2f, r.LastFrame!.Environment.FogDensity);
        var rs = s.CreateObject("settings").AddComponent<RenderSettings>();
        rs.fogDensity = 0.09f; rs.ambient = new Color(0.1f, 0.2f, 0.3f);
        h.Step();
        Assert.Equal(0.09f, r.LastFrame.Environment.FogDensity);
        Assert.Equal(0.2f, r.LastFrame.Environment.Ambient.g);

        // Loading another scene must drop the camera, the renderer and both fog values. The final
        // check compares with a fresh SceneEnvironment, so neither 0.2 nor 0.09 may linger.
        h.NewScene("Next");
        h.Step();
        Assert.False(r.LastFrame.HasCamera);
        Assert.Equal(0, h.Engine.Rendering.RendererCount);
        Assert.Equal(new SceneEnvironment().FogDensity, r.LastFrame.Environment.FogDensity);
    }

    /// <summary>
    /// Each Load starts a new scene, so no block inherits values from the one before. The log is
    /// shared by all of them, which is why it must be empty until the faulty block and can then be
    /// compared as a whole.
    /// </summary>
    [Fact]
    public void A_scene_files_render_block_sets_ambient_and_fog_and_names_its_mistakes()
    {
        var (h, r) = Make();
        using var _h = h;
        Camera? cam = null;
        Scene Load(string json)
        {
            var s = h.NewScene();
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var render = new Dictionary<string, System.Text.Json.JsonElement>();
            // Elements belong to their JsonDocument, which is disposed when Load returns. Clone
            // detaches them, so the scene can go on reading them in later steps.
            foreach (var p in doc.RootElement.EnumerateObject()) render[p.Name] = p.Value.Clone();
            Gloam.Engine.SceneData.SceneDataInfo.Attach(s, new Gloam.Engine.SceneData.SceneDataInfo("/content/scenes/L01.json", render));
            cam = AddCamera(s, "cam", tag: "MainCamera");
            h.Step();
            return s;
        }
        Load("""{ "ambient": [0.04, 0.05, 0.06], "fog": { "color": "#020204", "density": 0.09 } }""");
        var env = r.LastFrame!.Environment;
        Assert.Equal(0.05f, env.Ambient.g, 4);
        Assert.Equal(0.09f, env.FogDensity, 4);
        // The last two digits of #020204 are the blue channel, 4 out of 255.
        Assert.Equal(4 / 255f, env.FogColor.b, 4);
        Assert.Empty(h.Log.Errors);

        Load("""{ "fog": { "height": 0.5, "falloff": 0.3 }, "sky": { "zenith": "#000814", "moon": [0, 1, 1], "clouds": 0.2 } }""");
        env = r.LastFrame!.Environment;
        Assert.Equal(0.5f, env.FogHeight, 4);
        Assert.Equal(0.3f, env.FogFalloff, 4);
        Assert.NotNull(env.Sky);
        Assert.Equal(0.2f, env.Sky!.Clouds, 4);
        // The direction is normalised: [0, 1, 1] has length √2, so Y becomes √0.5, about 0.707.
        Assert.Equal(MathF.Sqrt(0.5f), env.Sky.MoonDirection.Y, 4);
        Assert.Empty(h.Log.Errors);

        // a dawn on the way out: the night at its start, the dawn's light and sky at its end, eased between
        Load("""{ "ambient": [0.02, 0.02, 0.02], "dawn": { "from": [0, 0, 0], "to": [0, 0, 10], "ambient": [0.2, 0.2, 0.2], "horizon": [0.5, 0.4, 0.3] } }""");
        Assert.Empty(h.Log.Errors);
        Assert.Equal(0.02f, r.LastFrame.Environment.Ambient.g, 4);
        // The block has no sky of its own, yet the dawn brings one. At its start that sky has the
        // default horizon.
        Assert.Equal(new SkySettings().Horizon, r.LastFrame.Environment.Sky!.Horizon);
        var ambients = new List<float>();
        // Walks to a quarter, half, three quarters and the end of the 10 unit path, then 4 beyond
        // it. The camera is 3 to the side and 1.6 up, so only progress along the path may count.
        foreach (float z in new[] { 2.5f, 5f, 7.5f, 10f, 14f })
        {
            cam!.Transform.Position = new Vector3(3, 1.6f, z);
            h.Step();
            ambients.Add(r.LastFrame.Environment.Ambient.g);
        }
        // Halfway the blend is even: (0.02 + 0.2) / 2 = 0.11.
        Assert.Equal(0.11f, ambients[1], 3);
        Assert.True(ambients[0] < ambients[1] && ambients[1] < ambients[2] && ambients[2] < ambients[3], string.Join(", ", ambients));
        Assert.Equal(0.2f, ambients[3], 4);
        // Past the end the dawn stays complete and does not run on: at z = 14 the ambient is still
        // 0.2.
        Assert.Equal(0.2f, ambients[4], 4);
        Assert.Equal(0.4f, r.LastFrame.Environment.Sky!.Horizon.g, 4);

        Load("""{ "ambient": "dark", "fog": { "density": -1, "colour": [0, 0, 0], "falloff": -2 }, "sky": { "moon": [0, 0, 0], "stars": 1 }, "haze": 1, "dawn": { "from": [0, 0] } }""");
        // The order of the messages is checked too. The two-number from causes two of them: one
        // for the point itself, and one because the dawn then has neither end.
        Assert.Equal(
            [
                "L01.json: render.ambient: expected a colour ([r, g, b] or \"#RRGGBB\")",
                "L01.json: render.fog.density: expected a number of 0 or more",
                "L01.json: render.fog.colour: unknown key (expected color, density, height, falloff)",
                "L01.json: render.fog.falloff: expected a number of 0 or more",
                "L01.json: render.sky.moon: expected a direction [x, y, z]",
                "L01.json: render.sky.stars: unknown key (expected zenith, horizon, moon, moonColor, clouds)",
                "L01.json: render.haze: unknown key (expected ambient, fog, sky, dawn)",
                "L01.json: render.dawn.from: expected a point [x, y, z]",
                "L01.json: render.dawn: needs both from and to",
            ], h.Log.Errors);
        Assert.Equal(new SceneEnvironment().FogDensity, r.LastFrame.Environment.FogDensity); // defaults where the block is wrong
    }

    [Fact]
    public void Interface_commands_last_one_frame_and_open_clips_are_closed()
    {
        var (h, r) = Make();
        using var _h = h;
        // There is no camera in this scene; the interface must be collected all the same.
        h.NewScene();
        var ui = h.Engine.Rendering.Ui;
        h.Engine.Rendering.Debug.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        // drawn during the frame, as the interface does in its late step
        h.Engine.Rendering.UiList.PopClip(); // unmatched: ignored
        h.Engine.Rendering.UiList.PushClip(new UiRect(0, 0, 10, 10));
        h.Engine.Rendering.UiList.FillRect(new UiRect(0, 0, 5, 5), Color.White);
        h.Engine.Rendering.UiList.FillRect(new UiRect(0, 0, 5, 5), Color.Clear); // invisible: dropped
        // Renders directly, without a full step, so the commands queued just above are the ones
        // this frame holds.
        h.Engine.Rendering.Render();
        var cmds = r.LastFrame!.Ui.Commands.ToArray();
        // Five calls leave three commands: the stray pop and the clear rectangle are gone, and a
        // PopClip is added at the end for the clip left open.
        Assert.Equal([UiCommandKind.PushClip, UiCommandKind.Rect, UiCommandKind.PopClip], cmds.Select(c => c.Kind));
        h.Step();
        Assert.Equal(0, r.UiCommands);
        Assert.Empty(h.Engine.Rendering.Debug.Lines);
        Assert.Equal(new Vector2(1920, 1080), ui.CanvasSize);
    }

    [Fact]
    public void Parts_of_a_moving_object_draw_as_one_mesh_per_material_and_still_ones_join_the_still_batch_of_their_cell()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 0, -10));
        h.Engine.Rendering.Materials.Add(new Material("iron") { Texture = "metal" });
        // away from the edges of the still batches' cells
        var at = new Vector3(8, 4, 8);
        var door = s.CreateObject("Door");
        door.Transform.Position = at;
        var parts = new List<MeshRenderer>();
        foreach (var (x, mat) in new[] { (-1f, "default"), (0f, "default"), (1f, "iron") })
        {
            var p = AddBox(s, at + new Vector3(x, 0, 0), mat);
            // The part was placed in world space and keeps that pose, so its local x under the
            // door becomes -1, 0 or 1.
            p.Transform.SetParent(door.Transform);
            parts.Add(p);
        }
        AddBox(s, at + new Vector3(3, 0, 0)); // a note on its own, of the parts' first material
        // Turns the door a little before every step, so it never counts as still, while its parts
        // keep their places relative to it.
        void Turn(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                door.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0);
                h.Step();
            }
        }

        // turning: the parts merge under the door, the note (still) joins its still batch
        Turn(3 * MovingGroup.SettleFrames);
        var f = r.LastFrame!;
        Assert.Empty(f.Renderers);
        // Two groups under the door, one per material, and one still group for the note. The note
        // has the parts' first material but doesn't move with them, so it can't share their mesh.
        Assert.Equal(3, f.Groups.Count);
        Assert.Equal(3, r.Stats.DrawCalls);
        Assert.Equal(4 * 12, r.Stats.Triangles);
        Assert.Equal(2, f.Groups.Count(g => g.Parent == door.Transform));
        var wood = f.Groups.Single(g => g.Parent == door.Transform && g.Material.Name == "default").Mesh;
        // The two default parts sit at x = -1 and 0, so with half a box on either side the mesh
        // runs from -1.5 to 0.5, however far the door has turned.
        Assert.Equal(-1.5f, wood.Bounds.Min.X, 3);   // in the door's space
        Assert.Equal(0.5f, wood.Bounds.Max.X, 3);

        // a part moving on its own is drawn alone, with the others, until the group settles again
        parts[0].Transform.LocalPosition += Vector3.UnitY;
        Turn(1);
        Assert.Equal(3, r.LastFrame!.Renderers.Count);
        Assert.Contains(wood, r.LastFrame.RetiredMeshes);
        Turn(MovingGroup.SettleFrames + 1);
        Assert.Equal(3, r.LastFrame!.Groups.Count);

        // the door stops: everything ends in the still batches, one per material
        h.RunFrames(3 * MovingGroup.SettleFrames);
        f = r.LastFrame!;
        Assert.Empty(f.Renderers);
        // One batch holds the two default parts and the note, the other the iron part. Still
        // batches follow no transform, so their Parent is null.
        Assert.Equal(2, f.Groups.Count);
        Assert.All(f.Groups, g => Assert.Null(g.Parent));
        Assert.Equal(4 * 12, r.Stats.Triangles);

        // a part switched off leaves its batch
        parts[1].SceneObject.SetActive(false);
        // The batch count stays at two, because the default batch still has a part and the note.
        // Only the triangles fall, from 48 to 36.
        h.RunFrames(2 * MovingGroup.SettleFrames);
        Assert.Equal(2, r.LastFrame!.Groups.Count);
        Assert.Equal(3 * 12, r.Stats.Triangles);
    }

    [Fact]
    public void A_door_that_swings_and_settles_again_merges_into_the_meshes_it_has_and_allocates_nothing()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 0, -10));
        var at = new Vector3(8, 4, 8);
        var door = s.CreateObject("Door");
        door.Transform.Position = at;
        foreach (var x in new[] { -1f, 0f, 1f }) AddBox(s, at + new Vector3(x, 0, 0)).Transform.SetParent(door.Transform);
        AddBox(s, at + new Vector3(3, 0, 0)); // stays in the still batch the door leaves and joins
        // Moves long enough for the parts to merge under the door, then rests long enough for them
        // to return to the still batch. Calls with opposite steps cancel out, so a pair of swings
        // ends at the starting pose.
        void Swing(float step)
        {
            for (int i = 0; i < 2 * MovingGroup.SettleFrames; i++)
            {
                door.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(step, 0, 0);
                h.Step();
            }
            h.RunFrames(3 * MovingGroup.SettleFrames);
        }
        MeshData Still() => Assert.Single(r.LastFrame!.Groups).Mesh;

        h.RunFrames(3 * MovingGroup.SettleFrames);
        var still = Still();
        // The first pair of swings warms up: meshes and buffers made on first use are created
        // here, so that the measured pair shows only what each repeat costs.
        Swing(0.02f);
        Swing(-0.02f);
        // Counts this thread's allocations only. Nothing but the two swings may stand between the
        // readings, as even an assertion could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Swing(0.02f);
        Swing(-0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // the same mesh, rewritten: the door back where it was, all four boxes and no more
        Assert.Same(still, Still());
        Assert.Equal(4 * 12, Still().TriangleCount);
        Assert.Equal(4 * 12, r.Stats.Triangles);
        // The door's left part reaches 8 - 1.5 = 6.5 and the lone box 8 + 3.5 = 11.5, so the
        // rewritten mesh covers all four boxes in world space.
        Assert.Equal(at.X - 1.5f, Still().Bounds.Min.X, 3);
        Assert.Equal(at.X + 3.5f, Still().Bounds.Max.X, 3);
    }

    [Fact]
    public void Limbs_of_an_animated_body_draw_as_one_mesh_that_follows_them_every_frame()
    {
        var (h, r) = Make();
        using var _h = h;
        var s = h.NewScene();
        AddCamera(s, "cam", tag: "MainCamera", pos: new Vector3(0, 0, -10));
        var body = s.CreateObject("Body");
        // The Animator marks the body as animated. Its limbs share one mesh even while they move
        // against each other, where a door's parts would split up.
        body.AddComponent<Gloam.Engine.Animation.Animator>();
        var limbs = new List<MeshRenderer>();
        foreach (var x in new[] { -1f, 1f })
        {
            var bone = s.CreateObject("Bone");
            bone.Transform.SetParent(body.Transform);
            bone.Transform.LocalPosition = new Vector3(x, 0, 0);
            var part = AddBox(s, default);
            // Keeps the local pose at zero, so the box lands on its bone and not at the world
            // origin.
            part.Transform.SetParent(bone.Transform, keepWorldPose: false);
            limbs.Add(part);
        }
        // first seen, the limbs are taken to hold still; moving, they make the body's mesh
        h.Step();
        // Moves the whole body, which takes both limbs out of the still state at once.
        body.Transform.Position += Vector3.UnitX;
        h.Step();
        var g = Assert.Single(r.LastFrame!.Groups);
        Assert.NotNull(g.Parent);
        Assert.Empty(r.LastFrame.Renderers);
        Assert.Equal(24, g.Mesh.TriangleCount);
        int version = g.Mesh.Version;

        // one limb swings up: the same mesh, rewritten
        limbs[1].Transform.Parent!.LocalPosition = new Vector3(1, 2, 0);
        h.Step();
        var again = Assert.Single(r.LastFrame!.Groups);
        Assert.Same(g.Mesh, again.Mesh);
        Assert.True(g.Mesh.Version > version);
        Assert.Equal(2.5f, g.Mesh.Bounds.Max.Y, 3);
        Assert.Equal(-0.5f, g.Mesh.Bounds.Min.Y, 3);
    }
}
