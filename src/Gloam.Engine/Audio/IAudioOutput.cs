namespace Gloam.Engine.Audio;

/// <summary>The sound device: it only ever receives finished, interleaved stereo float buffers.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no device to play on; the mixer then only advances time.</summary>
    bool IsReady { get; }
    int SampleRate { get; }
    /// <summary>How many frames the device can take right now without blocking.</summary>
    int FramesWanted { get; }
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>No device: voices still advance with the clock, nothing is mixed.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();
    public bool IsReady => false;
    public int SampleRate => AudioSystem.SampleRate;
    public int FramesWanted => 0;
    public void Write(ReadOnlySpan<float> interleavedStereo) { }
}

/// <summary>
/// How much of a sound the walls and doors between it and the listener take away: 0 heard clearly (in the open
/// or through an open doorway), 1 behind a closed door or a wall. Asked a few times a second per positioned voice.
/// </summary>
public interface IAudioOcclusion
{
    float Evaluate(System.Numerics.Vector3 listener, System.Numerics.Vector3 source);
}
