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

public sealed class Layer
{
    /// <summary>sine, saw, square, triangle, white, pink, brown, dust (random clicks).</summary>
    public string Osc { get; set; } = "sine";
    public float Freq { get; set; } = 220f;
    /// <summary>Note name instead of a frequency ("A2", "C#3", "Eb4").</summary>
    public string? Note { get; set; }
    /// <summary>Frequency reached at the end of the sweep (0: no sweep); the sweep is exponential.</summary>
    public float FreqEnd { get; set; }
    public float SweepTime { get; set; }
    /// <summary>Unison copies, detuned by these cents each and spread over the stereo width.</summary>
    public float[]? Detune { get; set; }
    public float Width { get; set; } = 0.6f;
    /// <summary>Square duty, or click density per second for dust.</summary>
    public float Pw { get; set; } = 0.5f;
    public float Density { get; set; } = 30f;
    public float Start { get; set; }
    /// <summary>Held time before the release (0: to the end of the clip).</summary>
    public float Dur { get; set; }
    public float Gain { get; set; } = 1f;
    public float Pan { get; set; }
    public Envelope? Env { get; set; }
    public List<FilterStage>? Filters { get; set; }
    public float Drive { get; set; }
    /// <summary>Vibrato / wobble on the pitch.</summary>
    public Lfo? Fm { get; set; }
    /// <summary>Tremolo / swells on the level.</summary>
    public Lfo? Am { get; set; }
    public Repeat? Repeat { get; set; }
    public Sequence? Notes { get; set; }
    /// <summary>Random spread per variant and per repeat (relative amounts; start in seconds).</summary>
    public Vary? Vary { get; set; }
    /// <summary>Ring-modulates by a sine at this frequency (metallic, inhuman).</summary>
    public float Ring { get; set; }
}

public sealed class Envelope
{
    public float A { get; set; } = 0.005f;
    public float H { get; set; }
    public float D { get; set; } = 0.1f;
    public float S { get; set; } = 1f;
    public float R { get; set; } = 0.05f;
    /// <summary>Curvature of decay and release: 1 linear, higher falls faster at first.</summary>
    public float Curve { get; set; } = 2f;
}

/// <summary>One biquad stage of a filter chain: its type, cutoff (with a sweep, an LFO or pitch tracking), Q and gain.</summary>
public sealed class FilterStage
{
    /// <summary>lowpass, highpass, bandpass, peak, notch.</summary>
    public string Type { get; set; } = "lowpass";
    public float Freq { get; set; } = 1000f;
    public float FreqEnd { get; set; }
    public float Q { get; set; } = 0.707f;
    public float GainDb { get; set; }
    /// <summary>Cutoff modulation, depth in octaves.</summary>
    public Lfo? Lfo { get; set; }
    /// <summary>Cutoff follows the note's pitch: the cutoff is this many times the note frequency.</summary>
    public float Track { get; set; }
}

public sealed class Lfo
{
    public float Rate { get; set; } = 1f;
    /// <summary>Semitones for pitch, 0..1 for level, octaves for a cutoff.</summary>
    public float Depth { get; set; }
    /// <summary>sine, random (smoothed random steps) or bursts (mostly high with short random dips, so a level LFO gives short swells).</summary>
    public string Shape { get; set; } = "sine";
    public float Phase { get; set; }
}

public sealed class Repeat
{
    public int Count { get; set; } = 1;
    public float Interval { get; set; } = 0.1f;
    /// <summary>Random shift of each hit, seconds.</summary>
    public float Jitter { get; set; }
    /// <summary>Interval multiplier per hit (below 1 speeds up).</summary>
    public float Accel { get; set; } = 1f;
    /// <summary>Gain multiplier per hit.</summary>
    public float Decay { get; set; } = 1f;
}

public sealed class Sequence
{
    public float Bpm { get; set; } = 60f;
    /// <summary>"beat note beats [velocity]", e.g. "0 A2 4 0.8"; the note may be "x" for unpitched hits.</summary>
    public List<string> List { get; set; } = new();
    /// <summary>Repeat the list every this many beats, Times times.</summary>
    public float Every { get; set; }
    public int Times { get; set; } = 1;
    /// <summary>Semitones added to every note.</summary>
    public int Transpose { get; set; }
}

public sealed class Vary
{
    public float Freq { get; set; }
    public float Gain { get; set; }
    public float Start { get; set; }
    public float Dur { get; set; }
    public float Filter { get; set; }
}

/// <summary>A room's reverb on the whole clip: how much of it is heard, how large the room, how dull its walls.</summary>
public sealed class RoomReverb
{
    public float Mix { get; set; } = 0.3f;
    public float Room { get; set; } = 0.8f;
    public float Damp { get; set; } = 0.4f;
}

/// <summary>A feedback echo on the whole clip: its time, how long it rings, how much is heard, how dark it is.</summary>
public sealed class EchoDelay
{
    public float Time { get; set; } = 0.3f;
    public float Feedback { get; set; } = 0.4f;
    public float Mix { get; set; } = 0.3f;
    /// <summary>Low-pass on the echoes, Hz.</summary>
    public float Tone { get; set; } = 3000f;
}

/// <summary>
/// The recipe classes' JSON metadata, made at compile time: reading them by reflection cost about a tenth of a second
/// at every start, before the first sound could be read back from the cache.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(Recipe))]
internal sealed partial class RecipeJson : JsonSerializerContext;

public static class RecipeReader
{

    /// <summary>Reads a recipe file: one recipe object, or { "sounds": [ ... ] }. Throws ContentException naming the file.</summary>
    public static List<Recipe> ReadFile(string path, int synthVersion)
    {
        var text = File.ReadAllText(path);
        var list = new List<Recipe>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sounds", out var sounds))
            {
                // the file's loudness is its category's: every sound in it without one of its own takes it
                float? loudness = root.TryGetProperty("loudness", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : null;
                int i = 0;
                foreach (var s in sounds.EnumerateArray())
                {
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
        r.Hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(synthVersion + ":" + raw)))[..16].ToLowerInvariant();
        r.Source = path;
        return r;
    }
}
