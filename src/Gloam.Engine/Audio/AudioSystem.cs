namespace Gloam.Engine.Audio;

/// <summary>The software mixer (stand-in until the audio layer lands).</summary>
public sealed class AudioSystem : EngineSystem
{
    public AudioSystem(Engine engine, IAudioOutput? output) : base(engine) => Output = output;
    public IAudioOutput? Output { get; }
}
