namespace Gloam.Engine.Timeline;

/// <summary>Timeline directors (stand-in until timelines land).</summary>
public sealed class TimelineSystem : EngineSystem
{
    public TimelineSystem(Engine engine) : base(engine) { }
}
