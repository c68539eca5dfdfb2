using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Rendering;
using Gloam.Engine.Rendering.Forms;
using Xunit;

namespace Gloam.Engine.Tests.Rendering;

public class FormTests
{
    /// <summary>
    /// Checks a mesh is closed and faces out: with coincident positions welded, every edge is walked once in
    /// each direction, and the volume enclosed (front faces wind opposite the outward normal) is positive.
    /// </summary>
    private static float ClosedVolume(MeshData m)
    {
        var weld = new Dictionary<(int, int, int), int>();
        var id = new int[m.VertexCount];
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!weld.TryGetValue(key, out id[i])) weld[key] = id[i] = weld.Count;
        }
        var edges = new Dictionary<(int, int), int>();
        float volume = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = id[m.Indices[t]], b = id[m.Indices[t + 1]], c = id[m.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            var pa = m.Positions[m.Indices[t]]; var pb = m.Positions[m.Indices[t + 1]]; var pc = m.Positions[m.Indices[t + 2]];
            volume -= Vector3.Dot(pa, Vector3.Cross(pb, pc)) / 6f;
        }
        foreach (var ((a, b), n) in edges)
        {
            Assert.True(n == 1, $"{m.Name}: edge {a}-{b} walked {n} times the same way");
            Assert.True(edges.ContainsKey((b, a)), $"{m.Name}: edge {a}-{b} has no face on its other side");
        }
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
        return volume;
    }

    private static MeshData Make(Action<FormBuilder> make)
    {
        var b = new FormBuilder();
        make(b);
        return b.Build("test").Mesh;
    }

    public static TheoryData<string> Fields => new() { "sphere", "blend", "carved", "rough" };

    private static Sdf Field(string kind) => kind switch
    {
        "sphere" => new SdfSphere(new Vector3(0.1f, 0.2f, 0), 0.3f),
        "blend" => new SdfUnion([new SdfRoundCone(new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0, 0), 0.1f, 0.05f), new SdfSphere(new Vector3(0, 0.15f, 0), 0.12f)], 0.05f),
        "carved" => new SdfSubtract(new SdfBox(new Vector3(0.3f), 0.05f), [new SdfSphere(new Vector3(0, 0.3f, 0), 0.2f)], 0.02f),
        _ => new SdfNoise(new SdfSphere(Vector3.Zero, 0.3f), 0.03f, 8f, 3, 7),
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Sculpted_fields_mesh_closed_facing_out_inside_their_bounds(string kind)
    {
        var field = Field(kind);
        var m = Make(b => SurfaceNets.Mesh(field, 0.02f, b));
        Assert.True(m.TriangleCount > 100);
        Assert.True(ClosedVolume(m) > 0, "faces point inwards");
        var bounds = field.Bounds;
        Assert.True(m.Bounds.Min.X >= bounds.Min.X - 0.02f && m.Bounds.Max.Y <= bounds.Max.Y + 0.02f);
        // every vertex lies on the surface and its normal along the field's gradient
        for (int i = 0; i < m.VertexCount; i += 7)
        {
            Assert.InRange(field.Eval(m.Positions[i]), -0.012f, 0.012f);
            Assert.True(Vector3.Dot(m.Normals[i], field.Normal(m.Positions[i], 0.005f)) > 0.8f);
        }
    }

    [Fact]
    public void A_sphere_field_encloses_the_volume_of_the_sphere()
    {
        var m = Make(b => SurfaceNets.Mesh(new SdfSphere(Vector3.Zero, 0.5f), 0.025f, b));
        Assert.InRange(ClosedVolume(m), 4f / 3f * MathF.PI * 0.125f * 0.97f, 4f / 3f * MathF.PI * 0.125f * 1.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void Rounded_boxes_are_closed_and_keep_their_size(float round)
    {
        var half = new Vector3(0.5f, 0.25f, 0.3f);
        var m = Make(b => Shapes.RoundedBox(b, half, round));
        float full = 8 * half.X * half.Y * half.Z;
        float vol = ClosedVolume(m);
        Assert.InRange(vol, full * (round > 0.1f ? 0.6f : 0.9f), full * 1.0001f);
        Assert.Equal(-half, m.Bounds.Min);
        Assert.Equal(half, m.Bounds.Max);
    }

    [Fact]
    public void A_lathe_with_a_crease_is_closed_and_its_sides_stay_flat()
    {
        // a cup: a wide foot, a narrow stem, a bowl, each end closed by a disc
        var profile = new[] { new Vector2(0.2f, 0), new Vector2(0.2f, 0.02f), new Vector2(0.03f, 0.05f), new Vector2(0.03f, 0.15f), new Vector2(0.12f, 0.25f), new Vector2(0.14f, 0.32f) };
        var m = Make(b => Shapes.Lathe(b, profile, 24));
        Assert.True(ClosedVolume(m) > 0);
        Assert.Equal(0.32f, m.Bounds.Max.Y, 4);
        Assert.Equal(0.2f, m.Bounds.Max.X, 3);
        // the foot's rim is a vertical band: its normals point straight out, not bent by the top face
        for (int i = 0; i < m.VertexCount; i++)
            if (MathF.Abs(m.Positions[i].Y - 0.01f) < 0.011f && new Vector2(m.Positions[i].X, m.Positions[i].Z).Length() > 0.199f && MathF.Abs(m.Normals[i].Y) < 0.5f)
                Assert.True(MathF.Abs(m.Normals[i].Y) < 1e-3f);
    }

    [Fact]
    public void A_loft_along_a_bent_path_is_closed_with_its_caps()
    {
        var path = new[] { Vector3.Zero, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.8f, 0), new Vector3(0.8f, 0.8f, 0.2f) };
        var m = Make(b => Shapes.Loft(b, Shapes.Circle(0.05f, 10), path, [1f, 1f, 0.8f, 0.5f]));
        Assert.True(ClosedVolume(m) > 0);
        var rect = Make(b => Shapes.Loft(b, [new(-0.1f, -0.05f), new(0.1f, -0.05f), new(0.1f, 0.05f), new(-0.1f, 0.05f)], [Vector3.Zero, new Vector3(0, 0, 1)]));
        Assert.Equal(0.2f * 0.1f * 1f, ClosedVolume(rect), 4);
    }

    [Fact]
    public void Mirrored_tags_swap_left_and_right_joints_only()
    {
        Assert.Equal("Hips/Spine/Chest/UpperArmR/ForearmR", SdfMirrorX.SwapSide("Hips/Spine/Chest/UpperArmL/ForearmL"));
        Assert.Equal("Hips/ThighL", SdfMirrorX.SwapSide("Hips/ThighR"));
        Assert.Equal("Hips/Spine/Chest", SdfMirrorX.SwapSide("Hips/Spine/Chest"));
        var field = new SdfMirrorX(new SdfSphere(new Vector3(0.3f, 0, 0), 0.1f) { Tag = "Hips/ThighL" });
        Assert.Equal("Hips/ThighL", field.Nearest(new Vector3(0.3f, 0, 0)).Tag);
        Assert.Equal("Hips/ThighR", field.Nearest(new Vector3(-0.3f, 0, 0)).Tag);
    }

    // ---- recipes and the cache ----

    private static string FormsDir(string json)
    {
        var dir = Directory.CreateTempSubdirectory("gloam-forms-").FullName;
        File.WriteAllText(Path.Combine(dir, "kit.json"), json);
        return dir;
    }

    private const string Kit = """
        // a stool: a seat, three legs by repetition, a sculpted knob, a turned foot reused by name
        { "forms": {
          "foot": { "parts": [ { "lathe": [[0.03, 0], [0.04, 0.02], [0.02, 0.05]], "sides": 12 } ] },
          "stool": { "parts": [
            { "box": [0.4, 0.04, 0.4], "round": 0.01, "at": [0, 0.45, 0] },
            { "cylinder": [0.02, 0.43], "at": [0.15, 0, 0], "repeat": { "count": 3, "rot": [0, 120, 0] }, "slot": 1 },
            { "sdf": { "union": [ { "sphere": 0.03, "at": [0, 0.5, 0] }, { "capsule": [[0, 0.47, 0], [0, 0.5, 0]], "r": 0.01 } ], "k": 0.01 }, "cell": 0.008 },
            { "form": "foot", "at": [0.15, 0, 0], "slot": 1 }
          ] }
        } }
        """;

    [Fact]
    public void A_recipe_builds_its_parts_into_material_slots_and_a_coarser_level()
    {
        var lib = new FormLibrary(FormsDir(Kit), null);
        Assert.Empty(lib.Errors);
        var stool = lib.Get("stool")!.Mesh;
        Assert.Equal(2, stool.SubMeshCount);
        Assert.InRange(stool.Bounds.Max.Y, 0.52f, 0.54f);
        // three legs turned about the middle: one reaches to −x
        Assert.True(stool.Bounds.Min.X < -0.09f);
        var lod = lib.Get("stool" + FormLibrary.LodSuffix)!.Mesh;
        Assert.True(lod.TriangleCount < stool.TriangleCount * 0.7f);
        Assert.Equal("stool@lod1", lod.Name);
        Assert.Null(lib.Get("chair"));
    }

    [Fact]
    public void Forms_are_read_back_from_the_cache_and_remade_when_their_recipe_changes()
    {
        var cache = Directory.CreateTempSubdirectory("gloam-form-cache-").FullName;
        var dir = FormsDir(Kit);
        FormLibrary.ForgetMade();
        var first = new FormLibrary(dir, cache).BuildAll();
        Assert.Equal(4, first.Built);
        FormLibrary.ForgetMade();
        var lib = new FormLibrary(dir, cache);
        var again = lib.BuildAll();
        Assert.Equal(4, again.FromCache);
        Assert.Equal(0, again.Built);
        Assert.Equal(4, Directory.GetFiles(cache).Length);

        // the start's warm-up only fills the cache: the forms it makes are read back, not kept
        var filled = Directory.CreateTempSubdirectory("gloam-form-cache-").FullName;
        Assert.Equal(4, new FormLibrary(dir, filled).FillCache().Built);
        Assert.Equal(4, new FormLibrary(dir, filled).FillCache().FromCache);
        FormLibrary.ForgetMade();
        Assert.Equal(4, new FormLibrary(dir, filled).BuildAll().FromCache);

        // a changed recipe gets a new key and replaces its old file; one cut short is made again
        File.WriteAllText(Path.Combine(dir, "kit.json"), Kit.Replace("[0.02, 0.05]", "[0.02, 0.06]"));
        FormLibrary.ForgetMade();
        var edited = new FormLibrary(dir, cache);
        Assert.NotEqual(lib.Key("foot", 1f), edited.Key("foot", 1f));
        Assert.NotEqual(lib.Key("stool", 1f), edited.Key("stool", 1f));
        var stats = edited.BuildAll();
        Assert.Equal(4, stats.Built);
        Assert.Equal(4, Directory.GetFiles(cache).Length);
        var file = Directory.GetFiles(cache).First(f => Path.GetFileName(f).StartsWith("stool-", StringComparison.Ordinal) && !f.Contains("lod1"));
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        FormLibrary.ForgetMade();
        Assert.Equal(0.06f, new FormLibrary(dir, cache).Get("foot")!.Mesh.Bounds.Max.Y, 4);
        Assert.NotNull(new FormLibrary(dir, cache).Get("stool"));
    }

    [Theory]
    [InlineData("""{ "forms": { "a": { "parts": [ { "box": [1, 0, 1] } ] } } }""", "a.parts[0].box: sizes must be above zero")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "sdf": { "sphere": 0.1 }, "cell": 0.0001 } ] } } }""", "a.parts[0].cell: expected 0.002 to 1")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "sdf": { "union": [ { "cone": 1 } ] } } ] } } }""", "a.parts[0].sdf.union[0]: expected one of sphere")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "form": "b" } ] } } }""", "a.parts[0].form: no form named")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "form": "b" } ] }, "b": { "parts": [ { "form": "a" } ] } } }""", "uses itself")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "lathe": [[0.1, 0]] } ] } } }""", "a.parts[0].lathe: expected two or more")]
    [InlineData("""{ "forms": { "a": { "parts": [ { "teapot": 1 } ] } } }""", "a.parts[0]: expected one of box")]
    [InlineData("""{ "meshes": {} }""", "expected an object with a \"forms\" object")]
    public void Recipe_mistakes_name_their_file_and_place(string json, string expected)
    {
        var lib = new FormLibrary(FormsDir(json), null);
        var error = Assert.Single(lib.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.StartsWith("kit.json: ", error);
        Assert.Null(lib.Get("a"));
    }

    [Fact]
    public void The_content_forms_have_no_mistakes_and_every_one_is_closed_enough_to_draw()
    {
        var lib = new FormLibrary(Path.Combine(ContentRoot(), "forms"), null);
        Assert.Empty(lib.Errors);
        Assert.NotEmpty(lib.Names);
        foreach (var name in lib.Names)
        {
            var m = lib.Get(name)!.Mesh;
            Assert.True(m.TriangleCount > 0, name);
            Assert.True(m.VertexCount < 65535, $"{name}: {m.VertexCount} vertices");
            Assert.True(m.Bounds.Extents.Length() is > 0.01f and < 20f, name);
        }
    }

    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "project.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}
