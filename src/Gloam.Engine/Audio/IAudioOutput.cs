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
