/*
 * Tests the assets and helpers that drawing relies on: primitive meshes, generated textures, the
 * materials file, ribbons, particle bursts, text layout, canvas scaling and hex colours. Most
 * tests call a library or a static function directly and compare the result with known numbers.
 * Those for renderer materials and particle bursts need live components, so they create a Harness
 * and a scene, and the particle test also steps time forward. The tests share no state, and
 * ToleranceComparer serves only the colour test.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Rendering;

public sealed class RenderAssetTests
{
    [Theory]
    [InlineData("Cube", 1, 1, 1)]
    [InlineData("Sphere", 1, 1, 1)]
    [InlineData("Cylinder", 1, 2, 1)]
    [InlineData("Capsule", 1, 2, 1)]
    [InlineData("Plane", 10, 0, 10)]
    [InlineData("Quad", 1, 1, 0)]
    [InlineData("Lamp", 1, 0.5f, 1)]
    public void Primitives_have_their_usual_sizes_and_face_outward(string name, float x, float y, float z)
    {
        var m = new MeshLibrary().Find(name)!;
        // The size is that of the bounding box, so a flat shape has a zero on one axis: y for the
        // plane, z for the quad.
        var size = m.Bounds.Max - m.Bounds.Min;
        Assert.True(Vector3.Distance(size, new Vector3(x, y, z)) < 0.02f, $"{name} size {size}");
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            // The cross product gives the side the winding points to. A triangle whose normals
            // point to -Z must have a cross product toward +Z, which makes the dot product below
            // negative.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction; its dot product would be about zero and
            // fail the check for no reason.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum needs no scaling, as only the sign of the dot product is used.
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            // counter-clockwise on screen from outside, which the mirrored GPU space culls correctly
            Assert.True(Vector3.Dot(face, n) < 0, $"{name} triangle {t / 3} winds the wrong way");
        }
        if (name == "Quad") Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Generated_textures_are_repeatable_and_show_detail()
    {
        foreach (var name in ProceduralTextures.Names)
        {
            var a = ProceduralTextures.Generate(name, 64);
            var b = ProceduralTextures.Generate(name, 64);
            Assert.Equal(a.Rgba, b.Rgba);
            Assert.Equal(64 * 64 * 4, a.Rgba.Length);
            // Standard deviation from two running sums: the root of the mean square less the
            // squared mean. Half the pixels at 0 and half at 4 give a mean of 2 and a mean square
            // of 8, so 2, which is still too flat to pass.
            double mean = 0, sq = 0;
            // Steps of four bytes read the red channel alone.
            for (int i = 0; i < a.Rgba.Length; i += 4) { mean += a.Rgba[i]; sq += a.Rgba[i] * (double)a.Rgba[i]; }
            int n = a.Rgba.Length / 4;
            double sd = Math.Sqrt(sq / n - (mean / n) * (mean / n));
            if (name == "white") Assert.Equal(0, sd, 3);
            else Assert.True(sd > 2, $"{name} is flat (sd {sd:0.00})");
        }
        // An unknown name throws here, while in a materials file it is reported as an error, as
        // the next test shows.
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate("marble"));
    }

    [Fact]
    public void Materials_file_loads_and_reports_each_mistake_with_its_path()
    {
        var lib = new MaterialLibrary();
        // Mistakes come back as a list of messages and do not stop the load: oak and glow must be
        // usable although five of their neighbours are wrong.
        var errors = lib.LoadJson("""
            // comments and trailing commas are fine
            { "materials": {
                "oak": { "color": "#806040", "texture": "wood_planks", "tiling": [2, 1], "normalStrength": 0.5 },
                "glow": { "color": [1, 1, 1], "emission": [3, 2, 1] },
                "bad1": { "color": [1, 2] },
                "bad2": { "texture": "marble" },
                "bad3": { "roughnes": 0.5 },
                "bad4": { "tiling": -1 },
                "bad5": { "normalStrength": -1 },
            } }
            """, "materials.json");
        // One message for each bad entry, so a mistake must not set off a second report.
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, e => e.Contains("materials.bad5.normalStrength: expected a number"));
        Assert.Contains(errors, e => e.StartsWith("materials.json: materials.bad1.color: expected a colour", StringComparison.Ordinal));
        // The message must also offer wood_planks, a texture name that does exist.
        Assert.Contains(errors, e => e.Contains("materials.bad2.texture") && e.Contains("wood_planks"));
        Assert.Contains(errors, e => e.Contains("materials.bad3.roughnes: unknown property"));
        Assert.Contains(errors, e => e.Contains("materials.bad4.tiling"));
        Assert.Null(lib.Find("bad1"));
        var oak = lib.Find("oak")!;
        Assert.Equal(new Vector2(2, 1), oak.Tiling);
        Assert.Equal(0.5f, oak.NormalStrength);
        Assert.Equal(1f, DefaultRelief(lib));
        // 0x80 is 128, so red is 128 / 255, about 0.502, with no colour space conversion on
        // loading.
        Assert.Equal(0x80 / 255f, oak.Color.r, 4);
        var glow = lib.Find("glow")!;
        // Giving an emission in the file also switches the keyword on; no script has to do it.
        Assert.True(glow.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(new Color(3, 2, 1), glow.EffectiveEmission);

        // Text that cannot be parsed and a root that is not an object give one message each
        // instead of an exception.
        Assert.Single(lib.LoadJson("{ not json", "x.json"));
        Assert.Single(lib.LoadJson("[]", "x.json"));

        // a material that says nothing of its relief keeps the full relief of its texture
        static float DefaultRelief(MaterialLibrary l) => l.Find("glow")!.NormalStrength;
    }

    [Fact]
    public void The_game_materials_file_has_every_surface_the_levels_use()
    {
        // The tests run from a build folder, so this climbs from there until a parent holds
        // content/materials.json. At the root of the drive d becomes null and dir stays null.
        string? dir = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "materials.json"))) { dir = Path.Combine(d.FullName, "content"); break; }
        Assert.NotNull(dir);
        var lib = new MaterialLibrary();
        Assert.Empty(lib.LoadFile(Path.Combine(dir, "materials.json")));
        foreach (var name in new[] { "wood", "plaster", "brick", "concrete", "metal", "paper", "cloth", "lamp_glow", "black", "white", "red" })
            Assert.True(lib.Contains(name), name);
        // Above 1 means brighter than plain white can be.
        Assert.True(lib.Find("lamp_glow")!.EffectiveEmission.MaxComponent > 1f);
    }

    [Fact]
    public void Renderer_materials_become_its_own_copies_on_first_access()
    {
        using var h = new Harness();
        var lib = h.Engine.Rendering.Materials;
        // Both go into the library first, because the renderer refers to them by name.
        lib.Add(new Material("body") { Color = Color.Gray });
        lib.Add(new Material("bulb"));
        var s = h.NewScene();
        var r = s.CreateObject("lamp").AddComponent<MeshRenderer>();
        r.materials = ["body", "bulb"];
        // Setting names and reading DrawMaterials must not make copies; the renderer still draws
        // the library's own objects. Reading Materials below is what makes them.
        Assert.False(r.HasInstances);
        Assert.Same(lib.Find("bulb"), r.DrawMaterials[1]);

        // what a lamp script does: switch the second material's glow on, then to its off colour
        var bulb = r.Materials[1];
        bulb.EnableKeyword("_EMISSION");
        int id = Material.PropertyToId("_EmissionColor");
        bulb.SetColor(id, new Color(0.2f, 1, 0) * 5f);
        bulb.SetColor(id, new Color(1, 0, 0) * 5f);
        Assert.True(r.HasInstances);
        Assert.Same(bulb, r.DrawMaterials[1]);
        // The second SetColor replaces the first. Multiplying a colour scales its alpha as well,
        // so red times 5 has an alpha of 5.
        Assert.Equal(new Color(5, 0, 0, 5), bulb.EffectiveEmission);
        // The library's bulb must stay dark, or one lamp's script would light up the others that
        // use the same material.
        Assert.False(lib.Find("bulb")!.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Black, lib.Find("bulb")!.EffectiveEmission);
        Assert.Equal(Color.Gray, r.Materials[0].Color);
        // The emission colour is still set, but it counts only while the keyword is on.
        bulb.DisableKeyword("_EMISSION");
        Assert.Equal(Color.Black, bulb.EffectiveEmission);

        // An unknown name gives the fallback material, not null, so drawing always has something
        // to use.
        var unknown = s.CreateObject("x").AddComponent<MeshRenderer>();
        unknown.material = "no_such_material";
        Assert.Same(lib.Fallback, unknown.SharedMaterial);
    }

    [Fact]
    public void Ribbon_faces_the_camera_and_narrows_from_start_to_end()
    {
        var pts = new[] { new Vector3(0, 3, 0), new Vector3(0, 2, 0), new Vector3(0, 1, 0) };
        // Two vertices per point, one on each edge: points 0, 1 and 2 fill the pairs 0-1, 2-3 and
        // 4-5.
        var pos = new Vector3[6]; var nrm = new Vector3[6]; var uv = new Vector2[6];
        var cam = new Vector3(0, 2, -5);
        Assert.Equal(6, Ribbon.Build(pts, 0.4f, 0.1f, cam, pos, nrm, uv));
        Assert.Equal(0.4f, Vector3.Distance(pos[0], pos[1]), 4);
        Assert.Equal(0.1f, Vector3.Distance(pos[4], pos[5]), 4);
        var side = pos[3] - pos[2];
        Assert.Equal(0f, Vector3.Dot(side, cam - pts[1]), 4); // spread across the view, not toward it
        // A single point, or two in the same place, gives no direction to build along, so no
        // vertices are written.
        Assert.Equal(0, Ribbon.Build(pts.AsSpan(0, 1), 0.1f, 0.1f, cam, pos, nrm, uv));
        Assert.Equal(0, Ribbon.Build([Vector3.One, Vector3.One], 0.1f, 0.1f, cam, pos, nrm, uv));
    }

    [Fact]
    public void Particle_bursts_fly_fall_rest_on_the_floor_and_die()
    {
        using var h = new Harness();
        var s = h.NewScene();
        var o = s.CreateObject("burst");
        o.Transform.Position = new Vector3(0, 1, 0);
        var p = o.AddComponent<ParticleBurst>();
        // Without jitter the particles live for exactly one second: 0.5 s in they must all be
        // there and about half faded, and 1.1 s in they must all be gone.
        p.count = 40; p.lifetime = 1f; p.lifetimeJitter = 0; p.floorHeight = 0; p.speed = 2;
        // A step before Play shows that the burst does not start by itself.
        h.Step();
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.Equal(40, p.AliveCount);
        h.RunSeconds(0.5);
        Assert.Equal(40, p.AliveCount);
        for (int i = 0; i < p.AliveCount; i++)
        {
            Assert.True(p.PositionOf(i).Y >= 0f);
            Assert.InRange(p.AlphaOf(i), 0.3f, 0.7f);
        }
        h.RunSeconds(0.6);
        Assert.False(p.IsPlaying);

        // the same seed throws the same burst
        static Vector3 FirstBurst()
        {
            // A new harness for each call, so nothing carries over and only the seed can make the
            // two results equal.
            using var hh = new Harness();
            var oo = hh.NewScene().CreateObject("burst");
            var pp = oo.AddComponent<ParticleBurst>();
            hh.Step();
            pp.Play();
            hh.Step();
            return pp.PositionOf(7);
        }
        Assert.Equal(FirstBurst(), FirstBurst());
    }

    [Fact]
    public void Text_wraps_at_words_and_breaks_words_longer_than_a_line()
    {
        var m = new FixedWidthTextMeasurer(); // 0.5 × size per character: 10 characters per 50 units at size 10
        var lines = new List<(int, int)>();
        // Lines gives a start and a length for each line, not strings, so the text is cut out here
        // for comparison.
        string Join(string t) => string.Join("|", lines.Select(l => t.Substring(l.Item1, l.Item2)));
        // "the quick" has 9 characters and fits in 10, but " brown" would not; the space at the
        // break belongs to neither line. A wrap of 0 means no width limit, so only the line break
        // splits that text.
        var cases = new (string Text, float Wrap, string Expected)[]
        {
            ("short", 50, "short"),
            ("the quick brown fox", 50, "the quick|brown fox"),
            ("line one\nline two", 0, "line one|line two"),
            ("abcdefghijklmnop", 50, "abcdefghij|klmnop"),
            ("", 50, ""),
        };
        foreach (var (text, wrap, expected) in cases)
        {
            // The same list is used for each case, so Lines has to clear it first.
            TextLayout.Lines(text, 0, 10, wrap, m, lines);
            Assert.Equal(expected, Join(text));
        }
        var list = new DrawList2D(m);
        // The widest line has 9 characters of 5 units, so 45. Two lines come to 24, which is 12
        // each or 1.2 times the size.
        Assert.Equal(new Vector2(45, 24), list.MeasureText("the quick brown fox", 0, 10, 50));
    }

    /// <summary>
    /// In the square case the width is 0.5625 of 1920 and the height is 1 times 1080; the root of
    /// their product is 0.75. The canvas is the screen divided by the scale: 1080 / 0.75 = 1440.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    [InlineData(3840, 2160, 2f, 1920, 1080)]
    [InlineData(1080, 1080, 0.75f, 1440, 1440)]
    public void Canvas_scales_from_the_reference_screen(float w, float h, float scale, float cw, float ch)
    {
        Assert.Equal(scale, CanvasScaler.ScaleFor(new Vector2(w, h)), 3);
        var size = CanvasScaler.CanvasSize(new Vector2(w, h));
        Assert.Equal(cw, size.X, 0);
        Assert.Equal(ch, size.Y, 0);
    }

    /// <summary>
    /// The # may be left out, three digits are doubled (f becomes ff), and alpha is 1 unless a
    /// fourth pair gives it: 80 is 128 / 255, about 0.502.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1, 0, 0, 1)]
    [InlineData("00ff0080", 0, 1, 0, 0.502f)]
    [InlineData("#fff", 1, 1, 1, 1)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Vector4(r, g, b, a), c.ToVector4(), new ToleranceComparer(0.002f));
    }

    /// <summary>
    /// No digits, too few, letters outside A to F, and a length between six and eight. TryFromHex
    /// answers false where FromHex throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#GGHHII")]
    [InlineData("#1234567")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    /// <summary>
    /// One step of an 8-bit channel is about 0.004, so a tolerance of 0.002 absorbs rounding but
    /// still catches a value that is one step off.
    /// </summary>
    private sealed class ToleranceComparer(float tol) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) < tol;
        /// <summary>
        /// Values that are close but not identical count as equal, and equal values must share a
        /// hash, so it is the same for all.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
