/*
 * Holds shared materials under case-sensitive names and fills that table from JSON. LoadFile reads
 * the text and passes it to LoadJson, which builds a new Material for each entry and hands it to
 * Add once its properties have all proved valid. Unreadable files, malformed JSON and bad entries
 * come back as a list of messages, and a bad entry does not stop the ones after it. Find gives
 * null for an unknown name and leaves the substitute to the caller: Fallback, or the "default"
 * entry that the constructor adds before a file is loaded.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Shared materials by name, read from content/materials.json. A renderer naming an unknown material is
/// drawn with a loud magenta fallback rather than failing the level.
/// </summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public MaterialLibrary()
    {
        // Kept out of the table, so All and Count leave it out and looking up "missing" finds
        // nothing unless a file defines that name.
        Fallback = new Material("missing") { Color = new Color(1, 0, 1), Unlit = true };
        // Has to exist from the start: LineStrip.DrawMaterial falls back on this name and takes
        // the result as non-null. A file may replace the entry, but nothing here removes one.
        Add(new Material("default") { Color = new Color(0.8f, 0.8f, 0.8f) });
    }

    public Material Fallback { get; }
    public IEnumerable<Material> All => _materials.Values;
    public int Count => _materials.Count;

    /// <summary>
    /// Counts calls to Add, the constructor's included, so a new library starts at 1. Changing the
    /// colour of a material already in the table raises that material's own Version, not this one.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// A name already present gets the new object in place of the old one. Code that still holds
    /// the earlier Material keeps drawing with it until it calls Find again.
    /// </summary>
    public void Add(Material m)
    {
        _materials[m.Name] = m;
        Version++;
    }

    public Material? Find(string? name) => name != null && _materials.TryGetValue(name, out var m) ? m : null;

    public bool Contains(string name) => _materials.ContainsKey(name);

    /// <summary>Reads a materials file, adding or replacing its entries; returns the errors (file, JSON path, what was expected).</summary>
    public List<string> LoadFile(string path)
    {
        string text;
        // These two failures become a message with the full path; others, such as the
        // ArgumentException for an empty path, reach the caller. Messages from the parsing step
        // carry the bare file name.
        try { text = File.ReadAllText(path); }
        catch (IOException ex) { return [$"{path}: cannot read: {ex.Message}"]; }
        catch (UnauthorizedAccessException ex) { return [$"{path}: cannot read: {ex.Message}"]; }
        return LoadJson(text, Path.GetFileName(path));
    }

    /// <summary>
    /// Adds the valid entries and returns a message for each problem found; an empty list means
    /// everything was taken. Malformed JSON or a missing "materials" object ends the load before
    /// the table is touched.
    /// </summary>
    public List<string> LoadJson(string json, string fileName)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            errors.Add($"{fileName}: not valid JSON: {ex.Message}");
            return errors;
        }
        // The document's elements are valid until it is disposed, so everything a material keeps
        // is copied out as strings and numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("materials", out var mats) || mats.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{fileName}: expected an object with a \"materials\" object");
                return errors;
            }
            foreach (var entry in mats.EnumerateObject())
            {
                string at = $"{fileName}: materials.{entry.Name}";
                if (entry.Value.ValueKind != JsonValueKind.Object) { errors.Add($"{at}: expected an object"); continue; }
                // Starts from Material's defaults rather than from an entry of the same name, so a
                // property left out of the file falls back to the default and not to the replaced
                // material's value.
                var m = new Material(entry.Name);
                // One bad property rejects the whole entry, yet the loop goes on so that a single
                // load reports the entry's other errors too.
                bool ok = true;
                foreach (var p in entry.Value.EnumerateObject())
                {
                    string pat = $"{at}.{p.Name}";
                    switch (p.Name)
                    {
                        case "color":
                            if (TryReadColor(p.Value, out var c)) m.Color = c; else { errors.Add($"{pat}: expected a colour ([r, g, b], [r, g, b, a] or \"#RRGGBB\")"); ok = false; }
                            break;
                        case "emission":
                            if (TryReadColor(p.Value, out var e))
                            {
                                // The colour alone would not show: EffectiveEmission stays black
                                // until the keyword is enabled.
                                m.EmissionColor = e;
                                m.EnableKeyword(Material.EmissionKeyword);
                                m.GlobalIlluminationFlags = GlobalIlluminationFlags.RealtimeEmissive;
                            }
                            else { errors.Add($"{pat}: expected a colour"); ok = false; }
                            break;
                        case "texture":
                            if (p.Value.ValueKind == JsonValueKind.Null) m.Texture = null;
                            else if (p.Value.ValueKind == JsonValueKind.String && ProceduralTextures.IsKnown(p.Value.GetString()!)) m.Texture = p.Value.GetString();
                            else { errors.Add($"{pat}: expected one of the generated textures ({string.Join(", ", ProceduralTextures.Names)})"); ok = false; }
                            break;
                        case "tiling":
                            // A single number serves both axes: 2 gives (2, 2), while [2, 0.5] is
                            // read by the next branch. Zero and negative values fail both tests
                            // and end up as an error.
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() > 0) m.Tiling = new Vector2(p.Value.GetSingle());
                            else if (TryReadFloats(p.Value, 2, out var t) && t[0] > 0 && t[1] > 0) m.Tiling = new Vector2(t[0], t[1]);
                            else { errors.Add($"{pat}: expected a positive number or [u, v]"); ok = false; }
                            break;
                        case "roughness":
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is >= 0 and <= 1) m.Roughness = p.Value.GetSingle();
                            else { errors.Add($"{pat}: expected a number from 0 to 1"); ok = false; }
                            break;
                        case "normalStrength":
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is >= 0 and <= 8) m.NormalStrength = p.Value.GetSingle();
                            else { errors.Add($"{pat}: expected a number from 0 to 8"); ok = false; }
                            break;
                        case "uv":
                            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is "world" or "mesh") m.UvMode = p.Value.GetString() == "mesh" ? UvMode.Mesh : UvMode.World;
                            else { errors.Add($"{pat}: expected \"world\" or \"mesh\""); ok = false; }
                            break;
                        case "unlit":
                            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) m.Unlit = p.Value.GetBoolean();
                            else { errors.Add($"{pat}: expected true or false"); ok = false; }
                            break;
                        default:
                            errors.Add($"{pat}: unknown property (expected color, emission, texture, tiling, roughness, normalStrength, uv, unlit)");
                            ok = false;
                            break;
                    }
                }
                // A rejected entry leaves whatever stood under its name in place.
                if (ok) Add(m);
            }
        }
        return errors;
    }

    /// <summary>
    /// Takes a hex string or an array of three or four finite numbers, none negative. There is no
    /// upper limit, so [2, 1, 0.5] is accepted and gives an emission brighter than 1.
    /// </summary>
    internal static bool TryReadColor(JsonElement e, out Color c)
    {
        c = default;
        if (e.ValueKind == JsonValueKind.String) return Color.TryFromHex(e.GetString(), out c);
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n is not (3 or 4)) return false;
        // The last slot starts at 1, so a three-number colour comes out opaque.
        Span<float> v = stackalloc float[4] { 0, 0, 0, 1 };
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            v[i++] = x.GetSingle();
            if (!float.IsFinite(v[i - 1]) || v[i - 1] < 0) return false;
        }
        c = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Checks the length and that the items are numbers; ranges are left to the caller. The array
    /// has the requested length even when the result is false.
    /// </summary>
    private static bool TryReadFloats(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            values[i++] = x.GetSingle();
        }
        return true;
    }
}
