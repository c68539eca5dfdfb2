using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A ray cast during the last frame, for the debug overlay.</summary>
public struct DebugRay
{
    public Vector3 Origin;
    public Vector3 Direction;
    public float Length;
    public bool Hit;
    public Vector3 HitPoint;
}
