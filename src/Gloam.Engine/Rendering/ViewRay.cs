using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>A ray from a point of a camera's view into the world.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
