using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloam.Engine;

namespace Gloam.Game.Routes;

/// <summary>One step of a route. Targets are "@id" (or "@id/Child/Path") of scene objects, or points.</summary>
public sealed class RouteStep
{
    public RouteStepKind Kind;
    public string? Target;
    public Vector3? Point;
    public string Action = "Player/Interact";
    public float Seconds;
    public bool Flag;
    public bool Straight;
    public float Within = 0.7f;
    public float Timeout = 30f;
    public AIState State;
    /// <summary>For waitForEnemy: also wait until the enemy is farther than this from the player (0: any distance).</summary>
    public float Beyond;
    /// <summary>For waitForEnemy: also wait until the enemy walks away from the player.</summary>
    public bool Away;
    public int Line;

    public override string ToString() => $"step {Line} ({Kind} {Target ?? Point?.ToString() ?? Action})";
}
