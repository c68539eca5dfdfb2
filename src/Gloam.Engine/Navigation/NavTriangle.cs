using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>A one-sided surface triangle (terrain, ramps made of meshes).</summary>
public struct NavTriangle
{
    public Vector3 A, B, C;
    public bool Walkable;

    public NavTriangle(Vector3 a, Vector3 b, Vector3 c, bool walkable = true)
    {
        A = a; B = b; C = c; Walkable = walkable;
    }
}
