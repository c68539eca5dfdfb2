using System.Text.Json;

namespace Gloam.Engine;

/// <summary>One entry of the scene list: a name and the content-relative file it is read from.</summary>
public sealed record SceneEntry(string Name, string File, int BuildIndex);

/// <summary>The project's scene list, physics layers, tags and project-wide settings (content/project.json).</summary>
public sealed class ProjectSettings
{
    public List<SceneEntry> Scenes { get; } = new();
    /// <summary>Layer names by index; an empty name is an unused layer.</summary>
    public string[] Layers { get; } = new string[32];
    public List<string> Tags { get; } = new() { "Untagged", "Player", "MainCamera" };
    /// <summary>Whether queries hit trigger volumes unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Free-form string settings of the project (web addresses, advert unit ids...).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public ProjectSettings()
    {
        Layers[0] = "Default";
        Layers[1] = "TransparentFX";
        Layers[2] = "Ignore Raycast";
        Layers[4] = "Water";
        Layers[5] = "UI";
    }

    public SceneEntry? FindScene(string name)
    {
        foreach (var s in Scenes) if (s.Name == name) return s;
        return null;
    }

    public SceneEntry? GetScene(int index) => index >= 0 && index < Scenes.Count ? Scenes[index] : null;

    /// <summary>Index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < 32; i++) if (Layers[i] == name) return i;
        return -1;
    }

    /// <summary>A minimal project for tests: a few layers and no scenes.</summary>
    public static ProjectSettings Default()
    {
        var p = new ProjectSettings();
        p.Layers[3] = "Player";
        p.Layers[6] = "Trigger";
        p.Layers[7] = "Interactable";
        p.Layers[8] = "Enemy";
        p.Layers[9] = "Ground";
        return p;
    }

    /// <summary>Reads project.json. Throws <see cref="ContentException"/> with the file and JSON path on bad data.</summary>
    public static ProjectSettings Load(string path)
    {
        var p = new ProjectSettings();
        var file = System.IO.Path.GetFileName(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions
            { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ContentException($"{file}: {ex.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("scenes", out var scenes))
            {
                int i = 0;
                foreach (var s in scenes.EnumerateArray())
                {
                    string name = s.GetProperty("name").GetString() ?? throw new ContentException($"{file}: scenes[{i}].name: expected a string");
                    string f = s.TryGetProperty("file", out var fe) ? fe.GetString()! : $"scenes/{name}.json";
                    if (f.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(f))
                        throw new ContentException($"{file}: scenes[{i}].file: '{f}' must be a path inside content/");
                    p.Scenes.Add(new SceneEntry(name, f, i));
                    i++;
                }
            }
            if (root.TryGetProperty("layers", out var layers))
            {
                foreach (var l in layers.EnumerateObject())
                {
                    if (!int.TryParse(l.Name, out int idx) || idx < 0 || idx > 31)
                        throw new ContentException($"{file}: layers.{l.Name}: expected a layer index 0..31");
                    p.Layers[idx] = l.Value.GetString() ?? "";
                }
            }
            if (root.TryGetProperty("tags", out var tags))
            {
                foreach (var t in tags.EnumerateArray())
                {
                    var tag = t.GetString();
                    if (tag != null && !p.Tags.Contains(tag)) p.Tags.Add(tag);
                }
            }
            if (root.TryGetProperty("physics", out var phys))
            {
                if (phys.TryGetProperty("queriesHitTriggers", out var q)) p.QueriesHitTriggers = q.GetBoolean();
                if (phys.TryGetProperty("fixedDeltaTime", out var fd)) p.FixedDeltaTime = fd.GetSingle();
                if (phys.TryGetProperty("gravity", out var g) && g.GetArrayLength() == 3)
                    p.Gravity = new(g[0].GetSingle(), g[1].GetSingle(), g[2].GetSingle());
            }
            if (root.TryGetProperty("settings", out var settings))
                foreach (var kv in settings.EnumerateObject())
                    p.Settings[kv.Name] = kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText();
        }
        return p;
    }
}

/// <summary>Bad content: the message names the file, the JSON path and what was expected.</summary>
public sealed class ContentException(string message) : Exception(message);
