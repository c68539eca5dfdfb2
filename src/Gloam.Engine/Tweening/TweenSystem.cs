namespace Gloam.Engine.Tweening;

/// <summary>Tweens (stand-in until tweening lands).</summary>
public sealed class TweenSystem : EngineSystem
{
    public TweenSystem(Engine engine) : base(engine) { }
}
