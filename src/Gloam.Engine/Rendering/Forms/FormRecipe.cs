/*
 * Turns the JSON of one recipe into a single mesh with material slots and vertex tags. Building
 * walks the parts in order: each is made once in its own space, as a generated shape, a meshed
 * field or another form fetched through a callback, then copied into one shared FormBuilder for
 * each repeat and mirror image. FormLibrary runs the check on its recipes first and drops those
 * that fail, then builds on demand. Both paths use the same readers, which report a bad value as a
 * FormRecipeException naming its place, such as bed.parts[2].cell.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// Builds a form from its recipe (content/forms/*.json): a list of parts, each a box, cylinder, lathe, loft,
/// sculpted field or another form, placed and given a material slot. See content/forms/README.md.
/// </summary>
public static class FormRecipe
{
    /// <summary>Detail of a level of detail: 1 the full form, 0.5 half the segments and twice the field's cell.</summary>
    public static Form Build(string name, JsonElement recipe, float detail, Func<string, Form> other)
    {
        var b = new FormBuilder();
        if (!recipe.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            throw new FormRecipeException($"{name}: expected a \"parts\" array");
        int i = 0;
        foreach (var part in parts.EnumerateArray())
            Part(b, part, $"{name}.parts[{i++}]", detail, other);
        return b.Build(name);
    }

    /// <summary>Checks a recipe without meshing it: every part parses and its fields are in range.</summary>
    public static void Check(string name, JsonElement recipe, Func<string, bool> known)
    {
        if (!recipe.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            throw new FormRecipeException($"{name}: expected a \"parts\" array");
        // The same 0.1 to 1 range that FormLibrary clamps to when it picks the far level's detail.
        if (recipe.TryGetProperty("lod", out var lod) && (lod.ValueKind != JsonValueKind.Number || lod.GetSingle() is < 0.1f or > 1f))
            throw new FormRecipeException($"{name}.lod: expected the far level's detail, from 0.1 to 1");
        int i = 0;
        foreach (var part in parts.EnumerateArray())
        {
            string at = $"{name}.parts[{i++}]";
            // Called only for what it throws; the matrix is dropped.
            Placement(part, at);
            if (part.TryGetProperty("form", out var f))
            {
                // The kind is tested first because GetString throws its own exception on a number
                // or object. Only the name is looked up here: the other form is checked as a
                // recipe of its own, and FormLibrary looks for circles afterwards.
                if (f.ValueKind != JsonValueKind.String || !known(f.GetString()!)) throw new FormRecipeException($"{at}.form: no form named {f}");
                continue;
            }
            if (part.TryGetProperty("sdf", out var sdf)) { Field(sdf, at + ".sdf", null); Cell(part, at, 1f); continue; }
            // The range checks sit inside Shape, so the shape is really generated, into a builder
            // that is then dropped. Parts with a field stop earlier, once the field tree and cell
            // size have been read.
            Shape(new FormBuilder(), part, at, 1f);
        }
    }

    private static void Part(FormBuilder b, JsonElement part, string at, float detail, Func<string, Form> other)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, and
        // FormLibrary catches only FormRecipeException and ArgumentException, so the kind must be
        // settled first.
        if (part.ValueKind != JsonValueKind.Object) throw new FormRecipeException($"{at}: expected an object");
        var place = Placement(part, at);
        int count = 1;
        Vector3 step = Vector3.Zero, stepRot = Vector3.Zero;
        if (part.TryGetProperty("repeat", out var rep))
        {
            count = Int(rep, "count", at + ".repeat", 1, 1, 200);
            step = Vec3(rep, "step", at + ".repeat", Vector3.Zero);
            stepRot = Vec3(rep, "rot", at + ".repeat", Vector3.Zero);
        }
        bool mirror = part.TryGetProperty("mirror", out var mir) && mir.ValueKind == JsonValueKind.String && mir.GetString() == "x";
        // A base, not the final slot: Add puts sub-mesh i of the made form in Slot + i. A used
        // form with three sub-meshes in a part of slot 2 fills slots 2, 3 and 4.
        b.Slot = Int(part, "slot", at, 0, 0, 15);
        // Add gives this tag only to vertices that carry none, so tags inside a used form win over
        // the part's.
        b.Tag = part.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString() : null;

        Form? made;
        if (part.TryGetProperty("form", out var f))
        {
            if (f.ValueKind != JsonValueKind.String) throw new FormRecipeException($"{at}.form: expected a form name");
            // FormLibrary's callback makes the used form at the detail of the outer one; a "lod"
            // in the used form's own recipe plays no role here.
            made = other(f.GetString()!);
        }
        else if (part.TryGetProperty("sdf", out var sdf))
        {
            var field = Field(sdf, at + ".sdf", b.Tag);
            var fb = new FormBuilder();
            SurfaceNets.Mesh(field, Cell(part, at, detail), fb, tags: b.Tag != null || HasTags(sdf));
            made = fb.Build(at);
        }
        else
        {
            var fb = new FormBuilder();
            Shape(fb, part, at, detail);
            made = fb.Build(at);
        }

        for (int k = 0; k < count; k++)
        {
            // Copy 0 gets no turn and no shift, so it stays at the part's own placement. Both grow
            // from the first copy rather than from the one before, and the shift comes after the
            // turn, so it runs along the form's axes.
            var local = Matrix4x4.CreateFromYawPitchRoll(Rad(stepRot.Y * k), Rad(stepRot.X * k), Rad(stepRot.Z * k))
                * Matrix4x4.CreateTranslation(step * k);
            // The part is placed first, then turned about the form's origin, so a repeat can make
            // a ring: at [1, 0, 0], count 4 and a repeat rot of [0, 90, 0] put copies at x 1, z
            // -1, x -1 and z 1.
            var m = place * local;
            b.Placement = m;
            b.Add(made);
            if (mirror)
            {
                // The flip comes last, so it reflects across the form's x = 0 plane, not the
                // part's own middle. It turns the determinant's sign, by which Add decides whether
                // to reverse the triangles.
                b.Placement = m * Matrix4x4.CreateScale(-1, 1, 1);
                b.Add(SwapTags(made));
            }
        }
        b.Placement = Matrix4x4.Identity;
        b.Tag = null;
        b.Slot = 0;
    }

    /// <summary>
    /// Tags holds indices into the names, so renaming the names retags all vertices at once, while
    /// mesh and indices are shared with the form passed in.
    /// </summary>
    private static Form SwapTags(Form f) => f.TagNames == null ? f : new Form(f.Mesh, f.TagNames.Select(t => SdfMirrorX.SwapSide(t)!).ToArray(), f.Tags);

    /// <summary>
    /// A plain text search over the whole node, nested shapes included, which spares a walk of the
    /// tree.
    /// </summary>
    private static bool HasTags(JsonElement node) => node.GetRawText().Contains("\"tag\"", StringComparison.Ordinal);

    private static float Cell(JsonElement part, string at, float detail)
    {
        float cell = Num(part, "cell", at, 0.02f);
        if (cell < 0.002f || cell > 1f) throw new FormRecipeException($"{at}.cell: expected 0.002 to 1 (metres), got {cell}");
        // The limits apply to the recipe's value, before the division: a cell of 0.02 becomes 0.04
        // at detail 0.5, and a cell of 1 may become 2.
        return cell / detail;
    }

    private static void Shape(FormBuilder b, JsonElement part, string at, float detail)
    {
        // Detail scales the checked count, and three sides remain the least that enclose an area:
        // 16 at detail 0.5 gives 8, while 3 gives 1.5, rounded to 2 and raised to 3.
        int Sides(int fallback) => Math.Max(3, (int)MathF.Round(Int(part, "sides", at, fallback, 3, 128) * detail));
        if (part.TryGetProperty("box", out _))
        {
            var size = Vec3(part, "box", at, Vector3.One);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new FormRecipeException($"{at}.box: sizes must be above zero");
            float round = Num(part, "round", at, 0f);
            // Never under one step: 1 at detail 0.5 is 0.5, which rounds to 0 and is raised to 1.
            Shapes.RoundedBox(b, size * 0.5f, round, Math.Max(1, (int)MathF.Round(Int(part, "steps", at, 3, 1, 8) * detail)));
        }
        else if (part.TryGetProperty("cylinder", out var cyl))
        {
            var v = Floats(cyl, at + ".cylinder");
            if (v.Length is < 2 or > 3 || v[0] <= 0 || v[1] <= 0) throw new FormRecipeException($"{at}.cylinder: expected [radius, height] or [radius, height, top radius], above zero");
            float top = v.Length == 3 ? v[2] : v[0];
            // A cylinder is a lathe of two points, starting at height 0 and ending at the given
            // height; without a third number the top radius equals the bottom one.
            Shapes.Lathe(b, [new Vector2(v[0], 0), new Vector2(top, v[1])], Sides(16));
        }
        else if (part.TryGetProperty("lathe", out var lathe))
        {
            var pts = Points2(lathe, at + ".lathe");
            if (pts.Length < 2 || pts.Any(p => p.X < 0)) throw new FormRecipeException($"{at}.lathe: expected two or more [radius, height] points, radii not negative");
            Shapes.Lathe(b, pts, Sides(20));
        }
        else if (part.TryGetProperty("loft", out var loft))
        {
            string la = at + ".loft";
            Vector2[] profile;
            // "sides" is read from the loft node here, not from the part. Of the three profiles
            // only the circle thins with detail; a rect, a written profile and the path keep their
            // points.
            if (loft.TryGetProperty("circle", out var c)) profile = Shapes.Circle(c.GetSingle(), Math.Max(3, (int)MathF.Round(Int(loft, "sides", la, 10, 3, 64) * detail)));
            else if (loft.TryGetProperty("rect", out var r))
            {
                var wh = Floats(r, la + ".rect");
                if (wh.Length != 2) throw new FormRecipeException($"{la}.rect: expected [width, height]");
                profile = [new(-wh[0] / 2, -wh[1] / 2), new(wh[0] / 2, -wh[1] / 2), new(wh[0] / 2, wh[1] / 2), new(-wh[0] / 2, wh[1] / 2)];
            }
            else if (loft.TryGetProperty("profile", out var pr)) profile = Points2(pr, la + ".profile");
            else throw new FormRecipeException($"{la}: expected a \"circle\", \"rect\" or \"profile\"");
            if (!loft.TryGetProperty("path", out var path)) throw new FormRecipeException($"{la}: expected a \"path\" of [x, y, z] points");
            var pts = Points3(path, la + ".path");
            float[]? scales = loft.TryGetProperty("scales", out var sc) ? Floats(sc, la + ".scales") : null;
            // Caps are on unless the recipe says exactly false.
            bool caps = !loft.TryGetProperty("caps", out var cp) || cp.ValueKind != JsonValueKind.False;
            if (profile.Length < 3 || pts.Length < 2) throw new FormRecipeException($"{la}: expected a profile of three points or more and a path of two or more");
            Shapes.Loft(b, profile, pts, scales, caps);
        }
        else throw new FormRecipeException($"{at}: expected one of box, cylinder, lathe, loft, sdf, form");
    }

    private static Matrix4x4 Placement(JsonElement part, string at)
    {
        // A missing scale leaves a default element of kind Undefined, which matches neither branch
        // below, so the scale stays 1.
        var scaleEl = part.TryGetProperty("scale", out var s) ? s : default;
        Vector3 scale = Vector3.One;
        if (scaleEl.ValueKind == JsonValueKind.Number) scale = new Vector3(scaleEl.GetSingle());
        else if (scaleEl.ValueKind == JsonValueKind.Array) scale = Vec3(part, "scale", at, Vector3.One);
        // Zero would flatten the part. Negative values pass and mirror it; Add reverses the
        // triangles when the determinant comes out negative.
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) throw new FormRecipeException($"{at}.scale: must not be zero");
        var rot = Vec3(part, "rot", at, Vector3.Zero);
        var pos = Vec3(part, "at", at, Vector3.Zero);
        // Scale, then turn (Z, X, Y in that order), then move: the position is not scaled, so
        // scale 2 with at [1, 0, 0] still moves the part by 1.
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(Rad(rot.Y), Rad(rot.X), Rad(rot.Z)) * Matrix4x4.CreateTranslation(pos);
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>A field from its recipe node; <paramref name="tag"/> is inherited by the leaves below.</summary>
    public static Sdf Field(JsonElement n, string at, string? tag)
    {
        if (n.ValueKind != JsonValueKind.Object) throw new FormRecipeException($"{at}: expected an object");
        // A node's own tag replaces the inherited one for itself and its children. The first shape
        // key found below decides the node's kind, so a node with both "sphere" and "union" is a
        // sphere.
        if (n.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String) tag = t.GetString();
        float k = Num(n, "k", at, 0f);
        if (k < 0) throw new FormRecipeException($"{at}.k: must not be negative");
        Sdf s;
        if (n.TryGetProperty("sphere", out var sp)) s = new SdfSphere(Vector3.Zero, Positive(sp, at + ".sphere")) { Tag = tag };
        else if (n.TryGetProperty("ellipsoid", out _))
        {
            var r = Vec3(n, "ellipsoid", at, Vector3.One);
            if (r.X <= 0 || r.Y <= 0 || r.Z <= 0) throw new FormRecipeException($"{at}.ellipsoid: radii must be above zero");
            s = new SdfEllipsoid(Vector3.Zero, r) { Tag = tag };
        }
        else if (n.TryGetProperty("capsule", out var cap))
        {
            var ends = Points3(cap, at + ".capsule");
            if (ends.Length != 2) throw new FormRecipeException($"{at}.capsule: expected [[x, y, z], [x, y, z]]");
            float ra, rb;
            // An array must be caught before Num, which accepts a single number only.
            if (n.TryGetProperty("r", out var r) && r.ValueKind == JsonValueKind.Array)
            {
                var rr = Floats(r, at + ".r");
                if (rr.Length != 2) throw new FormRecipeException($"{at}.r: expected a radius or [radius at a, radius at b]");
                (ra, rb) = (rr[0], rr[1]);
            }
            else ra = rb = Num(n, "r", at, 0.05f);
            if (ra <= 0 || rb <= 0) throw new FormRecipeException($"{at}.r: radii must be above zero");
            s = new SdfRoundCone(ends[0], ends[1], ra, rb) { Tag = tag };
        }
        else if (n.TryGetProperty("box", out _))
        {
            var size = Vec3(n, "box", at, Vector3.One);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new FormRecipeException($"{at}.box: sizes must be above zero");
            // Rounding is held to half the shortest side: a box of [0.4, 0.2, 0.1] with round 0.08
            // gets 0.05.
            s = new SdfBox(size * 0.5f, Math.Clamp(Num(n, "round", at, 0f), 0f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f)) { Tag = tag };
        }
        else if (n.TryGetProperty("torus", out var tor))
        {
            var v = Floats(tor, at + ".torus");
            if (v.Length != 2 || v[0] <= 0 || v[1] <= 0) throw new FormRecipeException($"{at}.torus: expected [ring radius, tube radius]");
            s = new SdfTorus(v[0], v[1]) { Tag = tag };
        }
        else if (n.TryGetProperty("union", out var u)) s = new SdfUnion(Children(u, at + ".union", tag, 1), k);
        else if (n.TryGetProperty("subtract", out var sub))
        {
            // Order matters: the first shape is the one cut into, the others are taken away from
            // it.
            var c = Children(sub, at + ".subtract", tag, 2);
            s = new SdfSubtract(c[0], c.Skip(1).ToArray(), k);
        }
        else if (n.TryGetProperty("intersect", out var ix)) s = new SdfIntersect(Children(ix, at + ".intersect", tag, 2), k);
        else if (n.TryGetProperty("mirror", out var mr)) s = new SdfMirrorX(Field(mr, at + ".mirror", tag));
        else if (n.TryGetProperty("noise", out var nz))
        {
            s = new SdfNoise(Field(nz, at + ".noise", tag), Num(n, "amp", at, 0.01f), Num(n, "freq", at, 10f),
                Int(n, "octaves", at, 3, 1, 6), Int(n, "seed", at, 1, int.MinValue, int.MaxValue));
        }
        else throw new FormRecipeException($"{at}: expected one of sphere, ellipsoid, capsule, box, torus, union, subtract, intersect, mirror, noise");

        // Position and rotation wrap the finished node, so on a union they move its children
        // together, on top of each child's own placement.
        bool placed = n.TryGetProperty("at", out _) || n.TryGetProperty("rot", out _);
        if (!placed) return s;
        var rot = Vec3(n, "rot", at, Vector3.Zero);
        return new SdfPlaced(s, Vec3(n, "at", at, Vector3.Zero), Quaternion.CreateFromYawPitchRoll(Rad(rot.Y), Rad(rot.X), Rad(rot.Z)));
    }

    private static Sdf[] Children(JsonElement arr, string at, string? tag, int min)
    {
        if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() < min) throw new FormRecipeException($"{at}: expected an array of {min} shapes or more");
        var list = new List<Sdf>();
        int i = 0;
        // The index goes into the path, so a fault deep in the tree reads like
        // bed.parts[0].sdf.union[2].sphere.
        foreach (var c in arr.EnumerateArray()) list.Add(Field(c, $"{at}[{i++}]", tag));
        return list.ToArray();
    }

    // ---- reading values ----

    private static float Positive(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || e.GetSingle() <= 0) throw new FormRecipeException($"{at}: expected a number above zero");
        return e.GetSingle();
    }

    private static float Num(JsonElement o, string key, string at, float fallback)
    {
        // The fallback stands for a missing key only; a key present with null or text is an error.
        if (!o.TryGetProperty(key, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number) throw new FormRecipeException($"{at}.{key}: expected a number");
        return e.GetSingle();
    }

    private static int Int(JsonElement o, string key, string at, int fallback, int min, int max)
    {
        if (!o.TryGetProperty(key, out var e)) return fallback;
        // A fraction such as 2.5 is refused, not rounded. The fallback returns above without a
        // range test, so callers must pass one that fits.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < min || v > max)
            throw new FormRecipeException($"{at}.{key}: expected a whole number from {min} to {max}");
        return v;
    }

    private static Vector3 Vec3(JsonElement o, string key, string at, Vector3 fallback)
    {
        if (!o.TryGetProperty(key, out var e)) return fallback;
        var v = Floats(e, $"{at}.{key}");
        if (v.Length != 3) throw new FormRecipeException($"{at}.{key}: expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static float[] Floats(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormRecipeException($"{at}: expected an array of numbers");
        var list = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new FormRecipeException($"{at}[{i}]: expected a number");
            // The index advances only after a good value, so the message above names the failing
            // element.
            list[i++] = x.GetSingle();
        }
        return list;
    }

    private static Vector2[] Points2(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormRecipeException($"{at}: expected an array of [a, b] points");
        var list = new List<Vector2>();
        int i = 0;
        foreach (var p in e.EnumerateArray())
        {
            var v = Floats(p, $"{at}[{i++}]");
            // The index has already moved past this point, hence the minus one.
            if (v.Length != 2) throw new FormRecipeException($"{at}[{i - 1}]: expected two numbers");
            list.Add(new Vector2(v[0], v[1]));
        }
        return list.ToArray();
    }

    private static Vector3[] Points3(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormRecipeException($"{at}: expected an array of [x, y, z] points");
        var list = new List<Vector3>();
        int i = 0;
        foreach (var p in e.EnumerateArray())
        {
            var v = Floats(p, $"{at}[{i++}]");
            if (v.Length != 3) throw new FormRecipeException($"{at}[{i - 1}]: expected three numbers");
            list.Add(new Vector3(v[0], v[1], v[2]));
        }
        return list.ToArray();
    }
}
