using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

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
            Texture = Texture,
            Tiling = Tiling,
            Roughness = Roughness,
            UvMode = UvMode,
            Unlit = Unlit,
            NormalStrength = NormalStrength,
            GlobalIlluminationFlags = GlobalIlluminationFlags,
            IsInstance = true,
        };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => Name;
}
