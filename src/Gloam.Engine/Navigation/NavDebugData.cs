using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>Plain data the renderer draws for the navigation overlay.</summary>
public sealed class NavDebugData
{
    /// <summary>Pairs of points, one pair per edge segment of the walkable area.</summary>
    public List<Vector3> Outline { get; } = new();
    public List<Vector3> Corners { get; } = new();
    public List<NavDebugAgent> Agents { get; } = new();

    public void Clear()
    {
        Outline.Clear(); Corners.Clear(); Agents.Clear();
    }
}
