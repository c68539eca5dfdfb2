/*
 * Holds the project-wide settings and fills them from a JSON file. A new object starts with
 * built-in values; TryLoad parses the file, walks its top-level keys and overwrites or extends
 * those values, so a key left out keeps its built-in value. Mistakes inside the JSON are collected
 * through one local function and reading goes on, while a file that can't be read or parsed ends
 * it at once. Load wraps TryLoad and turns a non-empty error list into one exception. Scene
 * entries go through ReadScenes, which checks names and paths before adding them, and look-ups
 * afterwards are linear searches over the lists.
 */
using System.Text.Json;

namespace Gloam.Engine;

/// <summary>The project's scene list, physics layers, tags and project-wide settings (content/project.json).</summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Kept in file order. Each entry added by ReadScenes carries its own position here, so
    /// reordering or removing entries would break the match with GetScene.
    /// </summary>
    public List<SceneEntry> Scenes { get; } = new();
    /// <summary>Layer names by index; an empty name is an unused layer.</summary>
    public string[] Layers { get; } = new string[32];
    /// <summary>
    /// Tags read from the file are added after these three, which stay in the list.
    /// </summary>
    public List<string> Tags { get; } = new() { "Untagged", "Player", "MainCamera" };
    /// <summary>Whether queries hit trigger volumes unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>
    /// Step length in seconds; 0.02 gives 50 steps to a second. A file may set it above 0 and up to
    /// 1.
    /// </summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Layers whose solid colliders the walkable area ignores (bodies, volumes, small things to pick up).</summary>
    public List<string> NavigationSkippedLayers { get; } = new();
    /// <summary>Free-form string settings of the project (web addresses, advert unit ids...).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Names five slots and leaves the others null. A file with a "layers" object clears these
    /// names before its own are stored.
    /// </summary>
    public ProjectSettings()
    {
        Layers[0] = "Default";
        Layers[1] = "TransparentFX";
        Layers[2] = "Ignore Raycast";
        Layers[4] = "Water";
        Layers[5] = "UI";
    }

    /// <summary>
    /// Compares names exactly, case included, and gives null when none matches. ReadScenes also
    /// relies on it to spot a scene listed twice.
    /// </summary>
    public SceneEntry? FindScene(string name)
    {
        foreach (var s in Scenes) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// An index outside the list, negative ones included, gives null instead of throwing.
    /// </summary>
    public SceneEntry? GetScene(int index) => index >= 0 && index < Scenes.Count ? Scenes[index] : null;

    /// <summary>Index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        // Unnamed slots are null and so match no real name. The search goes upwards, so the lowest
        // index wins if a name was set twice in code.
        for (int i = 0; i < 32; i++) if (Layers[i] == name) return i;
        return -1;
    }

    /// <summary>A minimal project for tests: a few layers and no scenes.</summary>
    public static ProjectSettings Default()
    {
        // Builds on the constructor's names and fills slots 3 and 6 to 9, which it leaves free.
        // Each skipped layer below is named in one of these slots.
        var p = new ProjectSettings();
        p.Layers[3] = "Player";
        p.Layers[6] = "Trigger";
        p.Layers[7] = "Interactable";
        p.Layers[8] = "Enemy";
        p.Layers[9] = "Ground";
        p.NavigationSkippedLayers.AddRange(["Player", "Enemy", "Trigger", "Interactable", "Ignore Raycast"]);
        return p;
    }

    /// <summary>Reads project.json. Throws <see cref="ContentException"/> listing every error with the file and JSON path.</summary>
    public static ProjectSettings Load(string path)
    {
        // Settings are returned only when there was no error at all; otherwise the message holds
        // one error per line.
        if (!TryLoad(path, out var p, out var errors)) throw new ContentException(string.Join(Environment.NewLine, errors));
        return p;
    }

    /// <summary>Reads project.json, collecting every error ("project.json: scenes[2].name: ...") instead of stopping at the first.</summary>
    public static bool TryLoad(string path, out ProjectSettings settings, out List<string> errors)
    {
        // Both out parameters are set before anything can fail, so a caller that gets false still
        // has an object with whatever was read. The locals are needed because a local function
        // can't capture an out parameter; errs is the same list as errors.
        var p = settings = new ProjectSettings();
        var errs = errors = new List<string>();
        var file = System.IO.Path.GetFileName(path);
        void Err(string at, string what) => errs.Add($"{file}: {at}: {what}");
        JsonDocument doc;
        try
        {
            var info = new FileInfo(path);
            // The size is checked before the bytes are read into memory. Exactly 4,194,304 bytes
            // still passes. A missing file skips this check, and the read below then throws an
            // IOException that becomes an error line.
            if (info.Exists && info.Length > 4 * 1024 * 1024) { errs.Add($"{file}: the file is larger than 4 MiB"); return false; }
            doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path), new JsonDocumentOptions
            { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            errs.Add($"{file}: {ex.Message}");
            return false;
        }
        // The document owns the memory its elements point into, so everything kept in p must be
        // copied out as strings or numbers before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { errs.Add($"{file}: expected an object"); return false; }
            foreach (var prop in root.EnumerateObject())
            {
                var v = prop.Value;
                switch (prop.Name)
                {
                    // Accepted and ignored, so an editor's schema reference does not count as an
                    // unknown key.
                    case "$schema":
                        break;
                    case "scenes":
                        ReadScenes(p, v, Err);
                        break;
                    case "layers":
                        if (v.ValueKind != JsonValueKind.Object) { Err("layers", "expected an object { \"index\": \"name\" }"); break; }
                        // the file names every layer it uses: drop the built-in names
                        Array.Clear(p.Layers);
                        foreach (var l in v.EnumerateObject())
                        {
                            // NumberStyles.None allows digits only, so "-1", "+3" and " 3" are
                            // refused, as is "32", while "07" reads as 7.
                            if (!int.TryParse(l.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int idx) || idx < 0 || idx > 31)
                                Err($"layers.{l.Name}", "expected a layer index 0..31");
                            else if (l.Value.ValueKind != JsonValueKind.String) Err($"layers.{l.Name}", "expected a layer name");
                            else
                            {
                                var name = l.Value.GetString()!;
                                // Only non-empty names must be unique, as several slots may be
                                // left blank. With "3": "Player" and "8": "Player", slot 3 keeps
                                // the name and layers.8 is reported.
                                if (name.Length > 0 && p.LayerIndex(name) >= 0) Err($"layers.{l.Name}", $"layer name '{name}' is used twice");
                                else p.Layers[idx] = name;
                            }
                        }
                        break;
                    case "tags":
                        if (v.ValueKind != JsonValueKind.Array) { Err("tags", "expected a list of tag names"); break; }
                        int ti = 0;
                        foreach (var t in v.EnumerateArray())
                        {
                            // A repeated tag, or one that is built in such as "Player", is skipped
                            // without an error.
                            if (t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0) Err($"tags[{ti}]", "expected a tag name");
                            else if (!p.Tags.Contains(t.GetString()!)) p.Tags.Add(t.GetString()!);
                            ti++;
                        }
                        break;
                    case "physics":
                        if (v.ValueKind != JsonValueKind.Object) { Err("physics", "expected an object"); break; }
                        foreach (var ph in v.EnumerateObject())
                        {
                            var at = $"physics.{ph.Name}";
                            var pv = ph.Value;
                            switch (ph.Name)
                            {
                                case "queriesHitTriggers":
                                    if (pv.ValueKind is JsonValueKind.True or JsonValueKind.False) p.QueriesHitTriggers = pv.GetBoolean();
                                    else Err(at, "expected true or false");
                                    break;
                                case "fixedDeltaTime":
                                    // The range is tested on the double, so 0 is refused and 1
                                    // accepted. The kind is tested first because GetDouble throws
                                    // on anything but a number, and no catch covers this part.
                                    if (pv.ValueKind == JsonValueKind.Number && pv.GetDouble() is > 0 and <= 1) p.FixedDeltaTime = pv.GetSingle();
                                    else Err(at, "expected a step in seconds, above 0 and at most 1");
                                    break;
                                case "gravity":
                                    // Length and element kinds are checked before GetSingle, which
                                    // would throw on a string or null; an array of two or four
                                    // numbers is reported instead.
                                    if (pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() == 3 && pv.EnumerateArray().All(static e => e.ValueKind == JsonValueKind.Number))
                                        p.Gravity = new(pv[0].GetSingle(), pv[1].GetSingle(), pv[2].GetSingle());
                                    else Err(at, "expected [x, y, z]");
                                    break;
                                default:
                                    Err(at, "unknown physics setting (queriesHitTriggers, fixedDeltaTime, gravity)");
                                    break;
                            }
                        }
                        break;
                    case "navigation":
                        if (v.ValueKind != JsonValueKind.Object) { Err("navigation", "expected an object"); break; }
                        foreach (var nv in v.EnumerateObject())
                        {
                            var at = $"navigation.{nv.Name}";
                            if (nv.Name != "skipLayers") { Err(at, "unknown navigation setting (skipLayers)"); continue; }
                            if (nv.Value.ValueKind != JsonValueKind.Array) { Err(at, "expected a list of layer names"); continue; }
                            int li = 0;
                            foreach (var l in nv.Value.EnumerateArray())
                            {
                                // Names are stored without a look-up in Layers, so "navigation"
                                // may come before "layers" in the file.
                                if (l.ValueKind == JsonValueKind.String && l.GetString()!.Length > 0) p.NavigationSkippedLayers.Add(l.GetString()!);
                                else Err($"{at}[{li}]", "expected a layer name");
                                li++;
                            }
                        }
                        break;
                    case "settings":
                        if (v.ValueKind != JsonValueKind.Object) { Err("settings", "expected an object"); break; }
                        foreach (var kv in v.EnumerateObject())
                            p.Settings[kv.Name] = kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText();
                        break;
                    default:
                        // An unknown key is an error, so a misspelt section makes the load fail
                        // instead of being silently ignored.
                        Err(prop.Name, "unknown key (scenes, layers, tags, physics, navigation, settings)");
                        break;
                }
            }
        }
        return errs.Count == 0;
    }

    /// <summary>
    /// Accepts a bare name or an object with a name and an optional file. A bad entry is reported
    /// and left out, and the rest are still read.
    /// </summary>
    private static void ReadScenes(ProjectSettings p, JsonElement scenes, Action<string, string> err)
    {
        if (scenes.ValueKind != JsonValueKind.Array) { err("scenes", "expected a list of scenes"); return; }
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            var at = $"scenes[{i}]";
            string? name = null, f = null;
            if (s.ValueKind == JsonValueKind.String) name = s.GetString();
            else if (s.ValueKind == JsonValueKind.Object)
            {
                if (s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
                else err($"{at}.name", "expected the scene's name");
                if (s.TryGetProperty("file", out var fe))
                {
                    if (fe.ValueKind == JsonValueKind.String) f = fe.GetString();
                    else err($"{at}.file", "expected a path inside content/");
                }
            }
            else err(at, "expected a scene name or { \"name\", \"file\" }");
            // Counted before any continue, so the index in messages is the place in the file, bad
            // entries included.
            i++;
            // A null name here has already been reported above, so nothing more is added.
            if (name == null) continue;
            // a name is looked up, never turned into a path: keep it plain
            if (!IsPlainName(name)) { err(at, $"scene name '{name}' may only use letters, digits, '_' and '-'"); continue; }
            if (p.FindScene(name) != null) { err(at, $"scene '{name}' is listed twice"); continue; }
            // Without a file of its own, a scene named "intro" gets "scenes/intro.json".
            f ??= $"scenes/{name}.json";
            // Keeps the path relative and below content/: "levels/a.json" passes, while
            // "../a.json", a rooted path, a backslash or an ending of ".JSON" is refused.
            if (f.Contains("..", StringComparison.Ordinal) || f.Contains('\\', StringComparison.Ordinal) || System.IO.Path.IsPathRooted(f) || !f.EndsWith(".json", StringComparison.Ordinal))
            {
                err($"{at}.file", $"'{f}' must be a .json path inside content/");
                continue;
            }
            // The index is the count of accepted scenes, not i: if scenes[1] is refused, scenes[2]
            // gets index 1, which is where GetScene finds it.
            p.Scenes.Add(new SceneEntry(name, f, p.Scenes.Count));
        }
    }

    private static bool IsPlainName(string name)
    {
        // Allows 1 to 64 ASCII characters: "level_01" passes, "level 1" and "a/b" do not. The
        // default path is built from the name, so loosening this changes which paths can arise.
        if (name.Length is 0 or > 64) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }
}
