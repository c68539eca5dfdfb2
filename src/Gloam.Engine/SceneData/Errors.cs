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
        line = Clean(line);
        if (_seen.Add(line)) Items.Add(line);
    }

    private const int MaxLine = 500;

    // keys and values from a file end up in these lines: a newline, a terminal escape or a bidi override
    // in a hostile file must not forge or hide log lines, and a huge key must not flood the log
    internal static string Clean(string line)
    {
        bool ok = line.Length <= MaxLine;
        foreach (var ch in line)
            if (IsUnsafe(ch)) { ok = false; break; }
        if (ok) return line;
        var sb = new System.Text.StringBuilder(Math.Min(line.Length, MaxLine) + 16);
        foreach (var ch in line)
        {
            if (sb.Length >= MaxLine) { sb.Append('…'); break; }
            if (IsUnsafe(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool IsUnsafe(char ch)
        => ch < ' ' || ch is '\u007f' or (>= '\u0080' and <= '\u009f') or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069')
            or '\u200e' or '\u200f' or '\u061c' or '\ufeff' or (>= '\ud800' and <= '\udfff');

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
