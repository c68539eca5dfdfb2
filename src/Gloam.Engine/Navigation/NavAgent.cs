using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Moves its object along paths over the walkable area: turns toward the next corner before walking,
/// brakes into the destination, keeps apart from other agents and never leaves the area. The object's
/// position is the agent's feet. Paths are computed at once (nothing is ever pending).
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.4f;
    public float height = 1.8f;
    /// <summary>Lower goes first through a narrow passage when two agents meet head-on at equal distance.</summary>
    public int avoidancePriority = 50;
    public bool updatePosition = true;
    public bool updateRotation = true;

    internal readonly NavPath Path = new();
    internal int Cell = -1;
    internal int Corner;
    internal float CurrentSpeed;
    internal Vector3 Velocity;
    internal Vector3 Push;
    internal Vector3 Desired;
    internal float TargetSpeed;
    internal float Remaining;
    internal bool HasPathInternal;
    internal bool Arrived;
    internal Vector3 Destination;
    internal int PathVersion;
    internal int GoalCell = -1;
    internal int Order;
    internal bool Yielding;
    internal float ProgressTimer, ProgressMark, GhostTimer;
    internal float SmoothY;

    private NavigationSystem? _system;

    private NavigationSystem System => _system ??= Engine.Navigation;

    /// <summary>Sets a new destination and computes the path now. False when the agent is not on the walkable
    /// area (or the level has no navigation); an unreachable destination still gives true with a partial
    /// path to the reachable point nearest to it (see <see cref="pathStatus"/>).</summary>
    public bool SetDestination(Vector3 target) => System.SetDestination(this, target);

    public Vector3 destination
    {
        get => Destination;
        set => SetDestination(value);
    }

    public Vector3 velocity => IsActiveAndEnabled ? Velocity : Vector3.Zero;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float remainingDistance => HasPathInternal ? Remaining : 0f;

    public bool hasPath => HasPathInternal;
    public bool pathPending => false;
    public NavPathStatus pathStatus => HasPathInternal ? Path.Status : NavPathStatus.Invalid;
    public bool isStopped { get; set; }
    public bool isOnNavMesh => Cell >= 0 && IsActiveAndEnabled;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => HasPathInternal && Path.CornerCount > 0
        ? Path.CornerBuffer[Math.Min(Corner, Path.CornerCount - 1)] : Transform.Position;

    /// <summary>The current path's corners (start first).</summary>
    public ReadOnlySpan<Vector3> pathCorners => HasPathInternal ? Path.Corners : ReadOnlySpan<Vector3>.Empty;

    /// <summary>Moves the agent to a point on the walkable area at once, dropping its path.</summary>
    public bool Warp(Vector3 position) => System.Warp(this, position);

    public void ResetPath()
    {
        HasPathInternal = false;
        Path.Clear();
        Remaining = 0;
        Corner = 0;
        GoalCell = -1;
    }

    protected override void OnEnable() => System.Register(this);

    protected override void OnDisable()
    {
        System.Unregister(this);
        Velocity = Vector3.Zero;
        CurrentSpeed = 0;
    }
}
