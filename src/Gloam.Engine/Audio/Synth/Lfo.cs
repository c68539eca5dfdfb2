using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public sealed class Lfo
{
    public float Rate { get; set; } = 1f;
    /// <summary>Semitones for pitch, 0..1 for level, octaves for a cutoff.</summary>
    public float Depth { get; set; }
    /// <summary>sine, random (smoothed random steps) or bursts (mostly high with short random dips, so a level LFO gives short swells).</summary>
    public string Shape { get; set; } = "sine";
    public float Phase { get; set; }
}
