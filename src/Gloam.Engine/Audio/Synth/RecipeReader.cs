/*
 * Turns a JSON recipe file into checked Recipe objects. ReadFile parses the text and picks between
 * a "sounds" list and a lone recipe, then passes each element to Read, which deserializes it
 * through RecipeJson, checks it against Synthesizer's oscillator and note parsers, and stamps Hash
 * and Source. The first bad recipe throws, so a caller gets the whole list or nothing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public static class RecipeReader
{

    /// <summary>Reads a recipe file: one recipe object, or { "sounds": [ ... ] }. Throws ContentException naming the file.</summary>
    public static List<Recipe> ReadFile(string path, int synthVersion)
    {
        var text = File.ReadAllText(path);
        var list = new List<Recipe>();
        try
        {
            // Leniency has to be set here too: the options on RecipeJson apply only later, when
            // Read deserializes an element.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sounds", out var sounds))
            {
                // the file's loudness is its category's: every sound in it without one of its own takes it
                float? loudness = root.TryGetProperty("loudness", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : null;
                int i = 0;
                foreach (var s in sounds.EnumerateArray())
                {
                    // An inherited loudness is not in the sound's own text, so it joins the
                    // version in the hash prefix; otherwise editing it would leave the hashes
                    // unchanged. Version 3 with loudness -20.5 gives "3/-20.5", with a point in
                    // every culture.
                    var r = Read(s, path, $"sounds[{i++}]", synthVersion + (loudness is { } v ? "/" + v.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
                    r.Loudness ??= loudness;
                    list.Add(r);
                }
            }
            else list.Add(Read(root, path, "$", synthVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{path}: {ex.Message}");
        }
        return list;
    }

    private static Recipe Read(JsonElement e, string path, string where, string synthVersion)
    {
        Recipe r;
        // Rethrown here so that the message also says which sound failed, such as sounds[2].
        try { r = e.Deserialize(RecipeJson.Default.Recipe) ?? throw new ContentException("empty recipe"); }
        catch (JsonException ex) { throw new ContentException($"{path}: {where}: {ex.Message}"); }
        if (string.IsNullOrWhiteSpace(r.Name)) throw new ContentException($"{path}: {where}.name: a sound needs a name");
        if (r.Length <= 0 || r.Length > 120) throw new ContentException($"{path}: {where}.length: expected 0..120 seconds, got {r.Length}");
        if (r.Channels is < 1 or > 2) throw new ContentException($"{path}: {where}.channels: expected 1 or 2");
        if (r.Layers.Count == 0) throw new ContentException($"{path}: {where}.layers: a sound needs at least one layer");
        for (int i = 0; i < r.Layers.Count; i++)
        {
            var l = r.Layers[i];
            if (!Synthesizer.IsKnownOsc(l.Osc)) throw new ContentException($"{path}: {where}.layers[{i}].osc: unknown oscillator '{l.Osc}'");
            if (l.Note != null && !Synthesizer.TryNoteFrequency(l.Note, out _)) throw new ContentException($"{path}: {where}.layers[{i}].note: bad note '{l.Note}'");
            if (l.Notes != null)
                foreach (var n in l.Notes.List)
                    if (!Synthesizer.TryParseNote(n, out _, out _, out _, out _))
                        throw new ContentException($"{path}: {where}.layers[{i}].notes: bad entry '{n}' (expected \"beat note beats [velocity]\")");
        }
        var raw = e.GetRawText();
        // Hashes the element's text as written, so even a change of spacing gives a new hash. The
        // first 16 hex digits, 64 bits, are kept.
        r.Hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(synthVersion + ":" + raw)))[..16].ToLowerInvariant();
        r.Source = path;
        return r;
    }
}
