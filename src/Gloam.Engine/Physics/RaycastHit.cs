using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"{Collider?.Name ?? "-"} at {Point} d={Distance:0.###} n={Normal}";
}
