using System.Text.Json;

namespace Gloam.Engine.Audio;

/// <summary>A named set of group volumes (dB), a reverb send level (dB) and a master low-pass cutoff (Hz).</summary>
public sealed class MixerSnapshot
{
    public MixerSnapshot(string name) => Name = name;
    public string Name { get; }
    /// <summary>The mixer the snapshot belongs to.</summary>
    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Makes its mixer blend to this snapshot over <paramref name="seconds"/>.</summary>
    public bool TransitionTo(float seconds) => Mixer?.TransitionTo(Name, seconds) ?? false;
    /// <summary>Group name → volume in dB; groups not listed sit at 0 dB.</summary>
    public Dictionary<string, float> Volumes { get; } = new(StringComparer.Ordinal);
    public float ReverbSendDb { get; set; } = Decibels.Silence;
    public float LowPassHz { get; set; } = AudioMixer.LowPassOpen;
    /// <summary>The reverb's room size and damping in this kind of place (0..1); null keeps what the mixer has.</summary>
    public float? ReverbRoom { get; set; }
    public float? ReverbDamping { get; set; }
}
