using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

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
