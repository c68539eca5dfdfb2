using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

/// <summary>How a material's emission takes part in global illumination; only the emissive look is drawn here.</summary>
[Flags]
public enum GlobalIlluminationFlags { None = 0, RealtimeEmissive = 1, BakedEmissive = 2, EmissiveIsBlack = 4 }

/// <summary>How texture coordinates are made: projected from world position (boxes of any size tile evenly) or the mesh's own.</summary>
public enum UvMode { World, Mesh }

/// <summary>
/// Surface description: albedo colour and texture, emission, tiling, roughness. Shared materials come from
/// the library by name; a renderer's own instance is a copy it may change freely.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    private readonly Dictionary<int, Color> _colors = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name) => Name = name;

    public string Name { get; set; }
    /// <summary>A procedural texture name, or null for plain colour.</summary>
    public string? Texture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    /// <summary>0 glossy .. 1 matte.</summary>
    public float Roughness { get; set; } = 0.8f;
    public UvMode UvMode { get; set; }
    /// <summary>How deep the texture's relief reads under grazing light (its brightness taken as height); 0 flat.</summary>
    public float NormalStrength { get; set; } = 1f;
    /// <summary>Drawn without lighting or fog (interface quads, debug), still depth-tested.</summary>
    public bool Unlit { get; set; }
    public GlobalIlluminationFlags GlobalIlluminationFlags { get; set; }
    /// <summary>True for per-renderer copies; shared materials are never instances.</summary>
    public bool IsInstance { get; private init; }

    /// <summary>Bumped on every change so the backend can cache what it derives.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorId);
        set => SetColor(EmissionColorId, value);
    }

    /// <summary>Emission that is actually drawn: the colour while the keyword is on, black otherwise.</summary>
    public Color EffectiveEmission => IsKeywordEnabled(EmissionKeyword) ? EmissionColor : Color.Black;

    // the table comes first: static fields initialise in order
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly object IdsLock = new();

    public static readonly int ColorId = PropertyToId(ColorProperty);
    public static readonly int EmissionColorId = PropertyToId(EmissionColorProperty);

    /// <summary>A stable id for a property name, so hot code avoids string look-ups.</summary>
    public static int PropertyToId(string name)
    {
        lock (IdsLock)
        {
            if (!Ids.TryGetValue(name, out int id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public bool HasProperty(string name) => _colors.ContainsKey(PropertyToId(name));

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public void SetColor(int id, Color value)
    {
        if (_colors.TryGetValue(id, out var old) && old == value) return;
        _colors[id] = value;
        Version++;
    }

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id)
    {
        if (_colors.TryGetValue(id, out var c)) return c;
        return id == ColorId ? Color.White : Color.Black;
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material CreateInstance()
    {
        var m = new Material(Name + " (Instance)")
        {
            Texture = Texture, Tiling = Tiling, Roughness = Roughness, UvMode = UvMode, Unlit = Unlit, NormalStrength = NormalStrength,
            GlobalIlluminationFlags = GlobalIlluminationFlags, IsInstance = true,
        };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => Name;
}

/// <summary>
/// What a draw must share with the others in one merged mesh: materials with the same key differ at most in
/// colour and roughness, which the mesh then carries per vertex (<see cref="MeshData.Surface"/>).
/// </summary>
public readonly record struct SurfaceKey(string? Texture, Vector2 Tiling, UvMode Uv, bool Unlit, Color Emission, float Alpha)
{
    public static SurfaceKey Of(Material m) => m.Texture == null
        // a plain colour: tiling and projection change nothing
        ? new(null, Vector2.One, UvMode.World, m.Unlit, m.EffectiveEmission, m.Color.a)
        : new(m.Texture, m.Tiling, m.UvMode, m.Unlit, m.EffectiveEmission, m.Color.a);
}

/// <summary>
/// Shared materials by name, read from content/materials.json. A renderer naming an unknown material is
/// drawn with a loud magenta fallback rather than failing the level.
/// </summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public MaterialLibrary()
    {
        Fallback = new Material("missing") { Color = new Color(1, 0, 1), Unlit = true };
        Add(new Material("default") { Color = new Color(0.8f, 0.8f, 0.8f) });
    }

    public Material Fallback { get; }
    public IEnumerable<Material> All => _materials.Values;
    public int Count => _materials.Count;

    public int Version { get; private set; }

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
        try { text = File.ReadAllText(path); }
        catch (IOException ex) { return [$"{path}: cannot read: {ex.Message}"]; }
        catch (UnauthorizedAccessException ex) { return [$"{path}: cannot read: {ex.Message}"]; }
        return LoadJson(text, Path.GetFileName(path));
    }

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
                var m = new Material(entry.Name);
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
                if (ok) Add(m);
            }
        }
        return errors;
    }

    internal static bool TryReadColor(JsonElement e, out Color c)
    {
        c = default;
        if (e.ValueKind == JsonValueKind.String) return Color.TryFromHex(e.GetString(), out c);
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n is not (3 or 4)) return false;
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
