using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>The agent the walkable area is built for, and the grid resolution.</summary>
public sealed class NavBuildSettings
{
    public float CellSize = 0.1f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float MaxClimb = 0.4f;
    public float MaxSlope = 45f;
}
