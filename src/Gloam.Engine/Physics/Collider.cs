namespace Gloam.Engine.Physics;

/// <summary>Base of every collider component (stand-in until the physics layer lands).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
