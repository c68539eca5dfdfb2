namespace Gloam.Engine.Navigation;

/// <summary>Walkable areas and agents (stand-in until navigation lands).</summary>
public sealed class NavigationSystem : EngineSystem
{
    public NavigationSystem(Engine engine) : base(engine) { }
}
