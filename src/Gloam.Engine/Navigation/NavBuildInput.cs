using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>A solid oriented box of the level's static geometry.</summary>
public struct NavBox
{
    public Vector3 Center;
    public Vector3 HalfExtents;
    public Quaternion Rotation;
    /// <summary>Physics layer of the source, kept so the walkable mask can decide.</summary>
    public int Layer;
    /// <summary>Whether agents may stand on its top; a false box still blocks (furniture, railings).</summary>
    public bool Walkable;

    public NavBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool walkable = true, int layer = 0)
    {
        Center = center; HalfExtents = halfExtents; Rotation = rotation; Walkable = walkable; Layer = layer;
    }

    public NavBox(Vector3 center, Vector3 halfExtents, bool walkable = true)
        : this(center, halfExtents, Quaternion.Identity, walkable) { }

    /// <summary>A box given by its minimum and maximum corners (axis-aligned).</summary>
    public static NavBox FromMinMax(Vector3 min, Vector3 max, bool walkable = true)
        => new((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, walkable);
}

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

/// <summary>The agent the walkable area is built for, and the grid resolution.</summary>
public sealed class NavBuildSettings
{
    public float CellSize = 0.1f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float MaxClimb = 0.4f;
    public float MaxSlope = 45f;
}

/// <summary>What navigation is built from: the level's static solids, described without physics types.</summary>
public sealed class NavBuildInput
{
    public List<NavBox> Boxes { get; } = new();
    public List<NavTriangle> Triangles { get; } = new();
    /// <summary>Layers whose boxes can be walked on (a box also needs its own Walkable flag).</summary>
    public int WalkableLayerMask = ~0;
    public NavBuildSettings Settings { get; set; } = new();

    public NavBuildInput AddBox(Vector3 center, Vector3 halfExtents, bool walkable = true)
    {
        Boxes.Add(new NavBox(center, halfExtents, walkable));
        return this;
    }

    public NavBuildInput AddBox(in NavBox box)
    {
        Boxes.Add(box);
        return this;
    }
}

/// <summary>
/// Implemented by static colliders so a level can be turned into navigation without this layer knowing
/// about physics. Called once when the level loads.
/// </summary>
public interface INavObstacleSource
{
    void CollectNavGeometry(NavBuildInput input);
}
