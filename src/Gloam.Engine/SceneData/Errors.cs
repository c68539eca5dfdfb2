using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>Collects "file: path: what was expected" lines, each once, in the order found.</summary>
internal sealed class ErrorList
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public List<string> Items { get; } = new();
    public int Count => Items.Count;

    public void Add(string file, string path, string message)
        => AddLine(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");

    public void AddLine(string line)
    {
        if (_seen.Add(line)) Items.Add(line);
    }

    public void AddRange(IEnumerable<string> lines)
    {
        foreach (var l in lines) AddLine(l);
    }
}

internal static class JsonPath
{
    public static string Key(string path, string key)
    {
        // keys that would not read as a plain path segment are quoted
        bool plain = key.Length > 0;
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '/' or '$')) { plain = false; break; }
        var seg = plain ? key : $"['{key}']";
        if (path.Length == 0) return plain ? seg : "$" + seg;
        return plain ? path + "." + seg : path + seg;
    }

    public static string Index(string path, int i) => $"{path}[{i}]";

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Content file names (scenes, prefabs) are plain names, never paths.</summary>
    public static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > 64) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }
}
