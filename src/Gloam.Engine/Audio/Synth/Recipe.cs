using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

/// <summary>How one sound (or a family of variants) is made: layers of voices mixed, then shaped as a whole.</summary>
public sealed class Recipe
{
    public string Name { get; set; } = "";
    /// <summary>0: one clip named Name; n: Name_1 .. Name_n, each drawn with its own seed.</summary>
    public int Variants { get; set; }
    public int Seed { get; set; } = 1;
    public float Length { get; set; } = 1f;
    public int Channels { get; set; } = 1;
    public bool Loop { get; set; }
    /// <summary>
    /// How a loop joins: "auto" crossfades held layers into the start and wraps the tails of timed layers
    /// (notes, repeats) onto it; "wrap" treats every layer as timed.
    /// </summary>
    public string LoopMode { get; set; } = "auto";
    public float Crossfade { get; set; } = 1f;
    /// <summary>Peak level the clip is normalised to, in dBFS.</summary>
    public float Peak { get; set; } = -3f;
    /// <summary>
    /// Loudness the clip is brought to, in dB (mean square of its loud part, rumble below 100 Hz left out); the peak
    /// stays a ceiling. Null: normalised by peak alone. A file may give it once for all its sounds.
    /// </summary>
    public float? Loudness { get; set; }
    public float FadeOut { get; set; } = 0.01f;
    public List<Layer> Layers { get; set; } = new();
    public List<FilterStage>? Filters { get; set; }
    public float Drive { get; set; }
    public RoomReverb? Reverb { get; set; }
    public EchoDelay? Delay { get; set; }

    [JsonIgnore] public string Hash { get; set; } = "";
    [JsonIgnore] public string Source { get; set; } = "";

    public IEnumerable<string> ClipNames()
    {
        if (Variants <= 0) { yield return Name; yield break; }
        for (int i = 1; i <= Variants; i++) yield return $"{Name}_{i}";
    }
}

/// <summary>
/// The recipe classes' JSON metadata, made at compile time: reading them by reflection cost about a tenth of a second
/// at every start, before the first sound could be read back from the cache.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(Recipe))]
internal sealed partial class RecipeJson : JsonSerializerContext;
