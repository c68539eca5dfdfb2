/*
 * Turns the JSON text into InputActionMap objects by walking down from maps to actions, bindings
 * and single control paths. Parse handles the maps and calls ParseAction, which calls
 * ParseBinding, which makes a BindingInfo through Leaf for each path. The string passed as "at"
 * grows on the way down, so an error can name its exact place. Each leaf is stored both in its
 * binding's Parts and in the action's flat Leaves list. An exception abandons the whole read, so
 * the caller gets a complete list or none.
 */
using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>
/// Reads the action maps (content/input/actions.json). Every mistake throws a <see cref="ContentException"/>
/// naming the file, the JSON path and what was expected.
/// </summary>
internal static class ActionsFile
{
    /// <summary>
    /// The position of a name here is its index in binding.Parts, so reordering would swap
    /// directions: up is 0, down 1, left 2, right 3.
    /// </summary>
    private static readonly string[] Vector2Parts = ["up", "down", "left", "right"];
    private static readonly string[] Axis1DParts = ["negative", "positive"];

    public static List<InputActionMap> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            // Hand-edited files may hold comments and trailing commas. The deepest valid nesting,
            // a path array inside a composite, is eight levels, well within 32.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: {ex.Message}");
        }
        // The document's elements become invalid once it is disposed; the strings taken with
        // GetString do not depend on it, so the maps can outlive it.
        using (doc)
        {
            var maps = new List<InputActionMap>();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("maps", out var mapsEl) || mapsEl.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: maps: expected an array of action maps");
            int mi = 0;
            foreach (var m in mapsEl.EnumerateArray())
            {
                string at = $"maps[{mi}]";
                // Str also proves that the element is an object, which the TryGetProperty calls
                // below rely on.
                var map = new InputActionMap(Str(m, "name", file, at));
                // Map names are compared without case, so "Player" and "player" clash.
                foreach (var other in maps)
                    if (string.Equals(other.Name, map.Name, StringComparison.OrdinalIgnoreCase))
                        throw new ContentException($"{file}: {at}.name: map '{map.Name}' is defined twice");
                // Needs a literal true; a missing value or the string "true" leaves the map a
                // normal one.
                map.DevOnly = m.TryGetProperty("dev", out var dev) && dev.ValueKind == JsonValueKind.True;
                // The opposite default: a map is enabled unless the file holds a literal false.
                bool enabled = !m.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
                // A dev map starts disabled even when the file says "enabled": true.
                map.SetEnabledAtLoad(enabled && !map.DevOnly);
                if (!m.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{file}: {at}.actions: expected an array");
                int ai = 0;
                foreach (var a in actions.EnumerateArray())
                {
                    map.Add(ParseAction(map, a, file, $"{at}.actions[{ai}]"));
                    ai++;
                }
                maps.Add(map);
                mi++;
            }
            return maps;
        }
    }

    private static InputAction ParseAction(InputActionMap map, JsonElement a, string file, string at)
    {
        string name = Str(a, "name", file, at);
        // FullName joins map and action with '/', as in "Player/Jump", so a slash inside the
        // action name would blur where it starts.
        if (name.Contains('/', StringComparison.Ordinal)) throw new ContentException($"{file}: {at}.name: '{name}' must not contain '/'");
        if (map.FindAction(name) != null) throw new ContentException($"{file}: {at}.name: action '{name}' is defined twice in map '{map.Name}'");
        // A missing type means Button, but an explicit null becomes an empty string and is
        // rejected below.
        string typeText = a.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "Button";
        InputActionType type = typeText.ToLowerInvariant() switch
        {
            "button" => InputActionType.Button,
            "value" or "axis" or "float" => InputActionType.Value,
            "vector2" => InputActionType.Vector2,
            _ => throw new ContentException($"{file}: {at}.type: '{typeText}' (expected Button, Value or Vector2)"),
        };
        var action = new InputAction(map, name, type);
        action.Processors = Processors(a, file, at);
        // Bindings are optional; an action without them can still get values through SetOverride
        // or OfferVirtual.
        if (a.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: {at}.bindings: expected an array");
            int bi = 0;
            foreach (var b in bindings.EnumerateArray())
            {
                // File order matters on ties: InputAction.Update replaces its best value just for
                // a strictly larger magnitude, so of two bindings at 1 the earlier one wins.
                action.BindingList.Add(ParseBinding(action, b, file, $"{at}.bindings[{bi}]"));
                bi++;
            }
        }
        return action;
    }

    /// <summary>
    /// Accepts three forms: a bare path string, an object with "composite" and named parts, or an
    /// object with "path". The forms without a composite give one part holding one leaf.
    /// </summary>
    private static InputBinding ParseBinding(InputAction action, JsonElement b, string file, string at)
    {
        var binding = new InputBinding();
        if (b.ValueKind == JsonValueKind.String)
        {
            binding.Parts = [[Leaf(action, b.GetString()!, null, file, at)]];
            return binding;
        }
        if (b.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {at}: expected a control path or a binding object");
        // These belong to this binding alone; the action's own processors run later, on the value
        // Update has picked among the bindings.
        binding.Processors = Processors(b, file, at);
        if (b.TryGetProperty("composite", out var comp))
        {
            string kind = comp.GetString() ?? "";
            string[] partNames;
            switch (kind.ToLowerInvariant())
            {
                case "2dvector" or "vector2" or "dpad":
                    binding.Composite = CompositeKind.Vector2D;
                    partNames = Vector2Parts;
                    break;
                case "1daxis" or "axis":
                    binding.Composite = CompositeKind.Axis1D;
                    partNames = Axis1DParts;
                    break;
                default:
                    throw new ContentException($"{file}: {at}.composite: '{kind}' (expected 2DVector or 1DAxis)");
            }
            // One slot per part name, whether or not the file gives that part.
            binding.Parts = new BindingInfo[partNames.Length][];
            for (int i = 0; i < partNames.Length; i++)
            {
                string part = partNames[i];
                // A missing part gets an empty array, not a skipped slot, so the others keep their
                // index. A 2DVector with just "left" becomes empty, empty, one leaf, empty.
                if (!b.TryGetProperty(part, out var pe)) { binding.Parts[i] = []; continue; }
                var leaves = new List<BindingInfo>();
                if (pe.ValueKind == JsonValueKind.String) leaves.Add(Leaf(action, pe.GetString()!, part, file, $"{at}.{part}"));
                else if (pe.ValueKind == JsonValueKind.Array)
                {
                    int k = 0;
                    // Several paths may drive one part: two under "up" give two leaves, both in
                    // Parts[0].
                    foreach (var e in pe.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.String) throw new ContentException($"{file}: {at}.{part}[{k}]: expected a control path");
                        leaves.Add(Leaf(action, e.GetString()!, part, file, $"{at}.{part}[{k}]"));
                        k++;
                    }
                }
                else throw new ContentException($"{file}: {at}.{part}: expected a control path or an array of them");
                binding.Parts[i] = [.. leaves];
            }
            // Catches misspelt parts, which the loop above would have taken for missing ones.
            // Names are case-sensitive, so "Up" fails here, and so does a "path" next to a
            // composite.
            foreach (var p in b.EnumerateObject())
                if (p.Name is not ("composite" or "processors") && Array.IndexOf(partNames, p.Name) < 0)
                    throw new ContentException($"{file}: {at}.{p.Name}: not a part of a {kind} composite (parts: {string.Join(", ", partNames)})");
            return binding;
        }
        // Str adds the property name to its own error text, while Leaf reports the place as given,
        // hence the added ".path".
        binding.Parts = [[Leaf(action, Str(b, "path", file, at), null, file, at + ".path")]];
        return binding;
    }

    private static BindingInfo Leaf(InputAction action, string path, string? part, string file, string at)
    {
        var c = InputControl.Parse(path, out var error) ?? throw new ContentException($"{file}: {at}: {error}");
        // The count before adding is the leaf's own position in action.Leaves, so index and list
        // stay in step. Composite parts are numbered in part-name order, not JSON order: with two
        // paths for up and one for each other part, up gets 0 and 1, down 2, left 3, right 4.
        var leaf = new BindingInfo(action, action.Leaves.Count, c.Path, part, c);
        action.Leaves.Add(leaf);
        return leaf;
    }

    /// <summary>
    /// The element must be an object, which both callers have checked by then. A missing property
    /// gives an empty array, while an explicit null is an error because its kind is not String.
    /// </summary>
    private static InputProcessor[] Processors(JsonElement e, string file, string at)
    {
        if (!e.TryGetProperty("processors", out var p)) return [];
        if (p.ValueKind != JsonValueKind.String) throw new ContentException($"{file}: {at}.processors: expected a string such as \"stickDeadzone,scale(2)\"");
        var list = InputProcessor.ParseList(p.GetString(), out var error);
        if (error != null) throw new ContentException($"{file}: {at}.processors: {error}");
        return list;
    }

    /// <summary>
    /// Rejects missing, non-string and blank values alike, but returns accepted text untrimmed.
    /// </summary>
    private static string Str(JsonElement e, string prop, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(prop, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ContentException($"{file}: {at}.{prop}: expected a non-empty string");
        return v.GetString()!;
    }
}
