namespace Gloam.Engine.Physics;

/// <summary>Collision queries, trigger volumes and character capsules (stand-in until the physics layer lands).</summary>
public sealed class PhysicsWorld : EngineSystem
{
    public PhysicsWorld(Engine engine) : base(engine) { }
}
