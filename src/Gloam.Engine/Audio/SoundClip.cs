namespace Gloam.Engine.Audio;

/// <summary>Sampled sound: interleaved float frames at a sample rate, mono or stereo.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples, Frames * Channels long.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>Authored as a loop: its end joins its start.</summary>
    public bool IsLoop { get; init; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
