namespace Gloam.Engine.Audio;

/// <summary>No device: voices still advance with the clock, nothing is mixed.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();
    public bool IsReady => false;
    public int SampleRate => AudioSystem.SampleRate;
    public int FramesWanted => 0;
    public void Write(ReadOnlySpan<float> interleavedStereo) { }
}
