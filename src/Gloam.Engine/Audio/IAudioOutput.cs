namespace Gloam.Engine.Audio;

/// <summary>Where mixed buffers go (stand-in until the audio layer lands).</summary>
public interface IAudioOutput
{
}
