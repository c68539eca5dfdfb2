namespace Gloam.Engine.Audio;

/// <summary>
/// Sampled sound: interleaved 16-bit frames at a sample rate, mono or stereo. Sixteen bits hold the game's
/// sounds as well as floats do and take half the memory (the music and ambience loops are most of it).
/// </summary>
public sealed class SoundClip
{
    /// <summary>Full scale of a sample: <see cref="Pcm"/> divided by this is in [-1, 1].</summary>
    public const float FullScale = 32767f;

    /// <summary>A clip from float samples in [-1, 1] (louder ones are clipped), rounded to 16 bits.</summary>
    public SoundClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, Quantize(samples), channels, sampleRate) { }

    public SoundClip(string name, short[] pcm, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (pcm.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(pcm));
        Name = name;
        Pcm = pcm;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = pcm.Length / channels;
    }

    public string Name { get; }
    /// <summary>Interleaved 16-bit samples, Frames * Channels long.</summary>
    public short[] Pcm { get; }
    /// <summary>Sample <paramref name="i"/> of <see cref="Pcm"/> in [-1, 1].</summary>
    public float Sample(int i) => Pcm[i] / FullScale;
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>Authored as a loop: its end joins its start.</summary>
    public bool IsLoop { get; init; }

    public static short Quantize(float x)
    {
        // NaN reads as silence rather than as whatever the cast makes of it
        if (float.IsNaN(x)) return 0;
        return (short)MathF.Round(Math.Clamp(x, -1f, 1f) * FullScale);
    }

    private static short[] Quantize(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Quantize(samples[i]);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
