using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A movable blocker such as a door: while enabled (on an active object) it carves its box, grown by the
/// agent radius, out of the walkable area and agents re-plan around it; disabled, it has no effect.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    /// <summary>Box centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Box size in the object's local space.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Cut the box out of the walkable area; without it agents only steer around it locally.</summary>
    public bool carve = true;

    internal readonly List<int> CarvedCells = new();
    internal bool Applied;
    internal int AppliedVersion;
    internal NavigationSystem? System;

    protected override void OnCreate()
    {
        System = Engine.Navigation;
        System.AddObstacle(this);
    }

    protected override void OnDestroy() => System?.RemoveObstacle(this);
}
