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
