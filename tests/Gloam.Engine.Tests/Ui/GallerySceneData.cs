using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

/// <summary>
/// Writes a scene built in code as scene data: one entry per object with its parent, and per component
/// the public fields that differ from a new component's. Used to keep UiGallery.json equal to the code gallery.
/// </summary>
internal static class SceneDataWriter
{
    public static JsonObject Write(Scene scene, string name)
    {
        // All ids are assigned in a pass of their own, because a parent or field may refer to an
        // object that comes later in the scene.
        var ids = new Dictionary<SceneObject, string>();
        var used = new HashSet<string>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            var id = Id(o.Name);
            var unique = id;
            // The first object keeps the plain id and later ones count from 2. Three objects named
            // "Heading" become heading, heading2 and heading3.
            for (int i = 2; !used.Add(unique); i++) unique = id + i;
            ids[o] = unique;
        }
        var objects = new JsonArray();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            var e = new JsonObject { ["id"] = ids[o] };
            // The name is written only where the id does not already equal it, so "Canvas" with
            // the id canvas gets one.
            if (o.Name != ids[o]) e["name"] = o.Name;
            // The parent must be a living object of this scene; otherwise it has no id and the
            // lookup throws.
            if (o.Transform.Parent != null) e["parent"] = "@" + ids[o.Transform.Parent.SceneObject];
            if (!o.ActiveSelf) e["active"] = false;
            var s = o.Transform.LocalScale;
            if (s != Vector3.One) e["scale"] = new JsonArray(s.X, s.Y, s.Z);
            var comps = new JsonArray();
            foreach (var c in o.Components) comps.Add(Component(c, ids));
            e["components"] = comps;
            objects.Add(e);
        }
        return new JsonObject { ["name"] = name, ["objects"] = objects };
    }

    /// <summary>
    /// Joins the words in camel case: "Menu Panel" becomes "menuPanel". Invariant casing keeps ids
    /// the same under each culture. A name with no words, such as only spaces, becomes "object".
    /// </summary>
    private static string Id(string name)
    {
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var id = string.Concat(parts.Select((p, i) => i == 0 ? char.ToLowerInvariant(p[0]) + p[1..] : char.ToUpperInvariant(p[0]) + p[1..]));
        return id.Length == 0 ? "object" : id;
    }

    /// <summary>
    /// Compares each field with a newly created component and writes only the differences. The type
    /// therefore needs a parameterless constructor, and a changed default in a component class
    /// changes the output. Null values are left out.
    /// </summary>
    private static JsonObject Component(Component c, Dictionary<SceneObject, string> ids)
    {
        var j = new JsonObject { ["type"] = c.GetType().Name };
        var fresh = Activator.CreateInstance(c.GetType())!;
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (Same(v, f.GetValue(fresh))) continue;
            var node = Value(v, ids);
            if (node != null) j[f.Name] = node;
        }
        return j;
    }

    /// <summary>
    /// Code hooks are left out by type and other runtime fields by attribute. Properties, private
    /// fields and static fields are not picked up at all.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.GetCustomAttribute<NotSceneDataAttribute>() == null && f.FieldType != typeof(EventHook)
                    && !(f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(EventHook<>)));

    private static bool Same(object? a, object? b)
    {
        // Lists count as unchanged only when both are empty. Any other pair is reported as
        // different, so a list with items is written even if its contents equal the default.
        if (a is IList la && b is IList lb) return la.Count == 0 && lb.Count == 0;
        // These are compared by their written form, so two separate instances with the same
        // contents count as equal. The empty id map is enough as long as they hold no object
        // references.
        if (a is ColorTints or Gloam.Engine.Localization.LocalizedString) return JsonSerializer.Serialize(Value(a, new())?.ToJsonString()) == JsonSerializer.Serialize(Value(b, new())?.ToJsonString());
        return Equals(a, b);
    }

    /// <summary>
    /// The order of the cases matters: scene references must become links before the fallback would
    /// write them out field by field. Floats are rounded to four decimals, so tiny rounding noise
    /// does not reach the file. A reference to an object without an id throws.
    /// </summary>
    private static JsonNode? Value(object? v, Dictionary<SceneObject, string> ids) => v switch
    {
        null => null,
        bool b => b,
        int i => i,
        float f => MathF.Round(f, 4),
        string s => s,
        Enum e => e.ToString(),
        Vector2 p => new JsonArray(MathF.Round(p.X, 4), MathF.Round(p.Y, 4)),
        Vector3 p => new JsonArray(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4)),
        Vector4 p => new JsonArray(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4), MathF.Round(p.W, 4)),
        Component c => $"@{ids[c.SceneObject]}/{c.GetType().Name}",
        SceneObject o => "@" + ids[o],
        EventTriggerEntry t => new JsonObject { ["eventID"] = t.eventID.ToString(), ["callback"] = new JsonArray() },
        IList list => new JsonArray(list.Cast<object?>().Select(x => Value(x, ids)).ToArray()),
        _ => Nested(v, ids),
    };

    /// <summary>
    /// Writes a plain object by its public fields, leaving out the defaults. A LocalizedString is
    /// the exception: it writes each non-null field, so its table and key stay visible even when
    /// they equal the defaults.
    /// </summary>
    private static JsonObject Nested(object v, Dictionary<SceneObject, string> ids)
    {
        var j = new JsonObject();
        var fresh = Activator.CreateInstance(v.GetType())!;
        foreach (var f in v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var x = f.GetValue(v);
            if (v is not Gloam.Engine.Localization.LocalizedString && Equals(x, f.GetValue(fresh))) continue;
            var node = Value(x, ids);
            if (node != null) j[f.Name] = node;
        }
        return j;
    }
}

public class GallerySceneDataTests
{
    private static string GalleryFile => Path.Combine(UiRig.ContentFolder(), "scenes", "UiGallery.json");

    [Fact]
    public void The_gallery_scene_file_is_complete_and_every_link_in_it_resolves()
    {
        using var rig = new UiRig(withContent: true);
        rig.H.Build(s => Gallery.Build(s));
        var data = SceneDataWriter.Write(rig.H.Scene, "UiGallery");
        // GLOAM_WRITE_GALLERY=1 rewrites the file from the code gallery after a change there
        if (Environment.GetEnvironmentVariable("GLOAM_WRITE_GALLERY") == "1")
        {
            // The relaxed encoder keeps letters such as the ç in "Français" readable instead of
            // escaping them. The replacement after it works on arrays of numbers only, joins them
            // on one line, and turns -0 into 0.
            var json = data.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // vectors and colours on one line each
            json = System.Text.RegularExpressions.Regex.Replace(json, @"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]",
                m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(x => x.Trim() == "-0" ? "0" : x.Trim())) + "]");
            File.WriteAllText(GalleryFile, "// One of every interface widget in the menu style; built the same way in code by the interface tests.\n" + json + "\n");
        }

        // Read after the optional rewrite, so a new file goes through the same checks. Comments
        // must be skipped because the file begins with one.
        var file = JsonNode.Parse(File.ReadAllText(GalleryFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var objects = file["objects"]!.AsArray();
        // Maps each id to its component types. It is filled in file order, which the last check
        // relies on when it compares the keys as a sequence. A repeated id would overwrite its
        // entry and make the count too small.
        var types = new Dictionary<string, HashSet<string>>();
        foreach (var o in objects)
            types[o!["id"]!.GetValue<string>()] = o["components"]!.AsArray().Select(c => c!["type"]!.GetValue<string>()).ToHashSet();
        Assert.Equal(objects.Count, types.Count); // ids are unique

        var links = new List<string>();
        // Walks the whole tree and keeps each string that starts with '@', so links are found in
        // nested objects and lists as well. Numbers, booleans and nulls match no case.
        void Collect(JsonNode? n)
        {
            switch (n)
            {
                case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith('@'): links.Add(s); break;
                case JsonObject obj: foreach (var kv in obj) Collect(kv.Value); break;
                case JsonArray arr: foreach (var x in arr) Collect(x); break;
            }
        }
        Collect(file);
        Assert.NotEmpty(links);
        foreach (var link in links)
        {
            var parts = link[1..].Split('/');
            Assert.True(types.ContainsKey(parts[0]), $"{link}: no object '{parts[0]}'");
            if (parts.Length == 2) Assert.True(types[parts[0]].Contains(parts[1]), $"{link}: no {parts[1]} on '{parts[0]}'");
        }

        // every widget kind is shown
        var all = types.Values.SelectMany(t => t).ToHashSet();
        foreach (var kind in new[] { "Canvas", "Image", "Text", "Button", "Toggle", "Slider", "Dropdown", "Scrollbar", "ScrollRect", "EventTrigger", "Typewriter", "LocalizeStringEvent", "RectMask" })
            Assert.Contains(kind, all);
        // the file holds the same objects as the code gallery
        Assert.Equal(data["objects"]!.AsArray().Select(o => o!["id"]!.GetValue<string>()), types.Keys);
    }
}
