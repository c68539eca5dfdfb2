using System.Numerics;

namespace Gloam.Engine.Navigation;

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
