using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As the project says (ProjectSettings.QueriesHitTriggers).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Where a character move touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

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

public enum DebugShapeKind { Box, Sphere, Capsule, Triangle }

/// <summary>A collider outline for the debug overlay.</summary>
public struct DebugShape
{
    public DebugShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half extents.</summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule: from the centre to each sphere centre, along the rotated Y axis.</summary>
    public float HalfLength;
    /// <summary>Triangle corners (Kind = Triangle; hulls come as their faces' triangles).</summary>
    public Vector3 A, B, C;
    public bool IsTrigger;
    public bool IsController;
    public int Layer;
}

/// <summary>A ray cast during the last frame, for the debug overlay.</summary>
public struct DebugRay
{
    public Vector3 Origin;
    public Vector3 Direction;
    public float Length;
    public bool Hit;
    public Vector3 HitPoint;
}
