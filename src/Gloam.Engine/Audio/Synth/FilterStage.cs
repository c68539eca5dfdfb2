using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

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
