namespace Gloam.Engine.Animation;

/// <summary>Animators (stand-in until animation lands).</summary>
public sealed class AnimationSystem : EngineSystem
{
    public AnimationSystem(Engine engine) : base(engine) { }
}
