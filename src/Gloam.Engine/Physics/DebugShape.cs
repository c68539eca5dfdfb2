using System.Numerics;

namespace Gloam.Engine.Physics;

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
