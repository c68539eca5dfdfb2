using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>
/// What every enemy shares: finding the player, sight, walls, hearing, the state, the chase music request and
/// release, the timer that ends a chase, hit points and death. The concrete enemy moves and attacks.
/// </summary>
public abstract class AI : Behaviour
{
    public float hp = 100f;
    /// <summary>
    /// Largest angle to either side of the facing direction, not the full width of the cone, so 90
    /// accepts everything in the half-space ahead.
    /// </summary>
    public float fieldOfView = 90f;
    public float detectionDistance = 18.5f;
    public LayerMask layersToDetectEnemy = LayerMask.Everything;
    public LayerMask layersToDetectWalls;
    public float layerAIOffset;
    public float layerPlayerOffset;
    public bool IsDead;
    public bool isWaitingSignal;
    /// <summary>
    /// True while the give-up timer is pending, which stops OnFrame from starting a second one.
    /// </summary>
    [SceneData] protected bool _isInRoutine;
    public bool isPlayedSounds;
    [NotSceneData] public AnimationController? AnimationController;
    [NotSceneData] public Player? Player;
    [NotSceneData] public PlayerCrouching? PlayerCrouching;
    [NotSceneData] public SafeZoneController? SafeZoneController;
    [NotSceneData] public NavAgent? NavmeshAgent;
    public AIState AIState = AIState.Patrols;
    private DelayedCall _stopChaseTimer;
    [SceneData] private List<SceneObject> _patrolPoints = new();
    public float walkSpeed = 3f;
    public float chaseSpeed = 6f;
    public BehaviourType behaviourType = BehaviourType.Standing;
    public Vector3 StartPosition;
    public float autoDetectRadius = 5f;
    public float autoDetectRadiusCrouch = 5f;
    public bool playerMadeFootstep;

    // made with the enemy, so neither hearing a footstep nor losing sight of the player allocates
    private readonly Action _footstepHandler, _endFootstepWindow, _giveUpChase;

    public AI()
    {
        _footstepHandler = PlayerMadeFootstep;
        _endFootstepWindow = EndFootstepWindow;
        _giveUpChase = GiveUpChase;
    }

    private Vector3 EyePoint => Transform.Position + new Vector3(0f, layerAIOffset, 0f);
    // the offset is set for a standing player; a crouched capsule is shorter, so the aim stays a little under
    // its top: crouching makes the player quieter, it does not hide them from eyes that look at them
    private Vector3 AimPoint
    {
        get
        {
            if (Player == null) return new Vector3(0f, layerPlayerOffset, 0f);
            var p = Player.Transform.Position;
            float y = p.Y + layerPlayerOffset;
            if (Player.controller is { } c)
            {
                float half = c.WorldHeight * 0.5f;
                y = MathF.Min(y, c.WorldCenter.Y + half - MathF.Min(AimBelowTop, half));
            }
            return new Vector3(p.X, y, p.Z);
        }
    }

    private const float AimBelowTop = 0.15f;

    protected override void OnStart()
    {
        Player = Scene.FindFirst<Player>();
        PlayerCrouching = Player?.GetComponent<PlayerCrouching>();
        SafeZoneController = Player?.GetComponentInChildren<SafeZoneController>();
        NavmeshAgent = GetComponent<NavAgent>();
        AnimationController = GetComponent<AnimationController>();
        _stopChaseTimer = default;
        var footsteps = Player?.GetComponentInChildren<PlayerFootstepsController>(includeInactive: true);
        footsteps?.OnFootstep.Add(_footstepHandler);
        if (Player == null) Log.Error("PLAYER IS NULL");
        if (NavmeshAgent == null) Log.Error("AGENT IS NULL");
        StartPosition = Transform.Position;
        AIState = AIState.Patrols;
    }

    /// <summary>The chase upkeep: a chase ends after the line to the player was blocked for 5 continuous seconds.</summary>
    protected override void OnFrame()
    {
        if (IsDead) return;
        // Any frame with a clear line cancels the timer. Blocked at 0 s, clear at 3 s and blocked
        // again at 4 s, the enemy gives up at about 9 s. This runs in every state but death, and
        // the timer is armed again if the line stays blocked after it fires.
        if (DetectWall())
        {
            if (_isInRoutine) return;
            _isInRoutine = true;
            _stopChaseTimer = After(5, _giveUpChase);
        }
        else
        {
            _isInRoutine = false;
            StopRoutine(_stopChaseTimer);
            _stopChaseTimer = default;
        }
    }

    protected abstract void Attack();

    protected bool DetectPlayer()
    {
        if (Player == null) return false;
        var sight = AimPoint - EyePoint;
        if (GMath.Angle(sight, Transform.Forward) > fieldOfView) return false;
        var dir = GMath.NormalizeSafe(sight, 1e-12f);
        // Eye and aim point coincide, so there is no direction to normalize and the facing is used
        // instead.
        if (dir == Vector3.Zero) dir = Transform.Forward;
        // The mask alone decides what counts as a hit within detectionDistance; DetectWall then
        // rules out a blocked line.
        if (!Physics.Raycast(EyePoint, dir, out _, detectionDistance, layersToDetectEnemy.Value, Gloam.Engine.Physics.QueryTriggers.UseGlobal))
            return false;
        if (DetectWall()) return false;
        ChangeAIState(AIState.ChasingPlayer);
        return true;
    }

    protected bool IsPlayerInAutoDetectRadius()
    {
        if (Player == null) return false;
        if (DetectWall()) return false;
        float d = Vector3.Distance(Transform.Position, Player.Transform.Position);
        bool crouching = PlayerCrouching != null && PlayerCrouching.IsCrouching;
        return d < HeardWithin(crouching, Player.IsPlayerMoving(), playerMadeFootstep, autoDetectRadius, autoDetectRadiusCrouch);
    }

    /// <summary>
    /// How near an enemy must be to sense the player now: a crouched player within the crouch radius, moving or
    /// not; a player on their feet within the walking radius, only while moving and just after a footstep; a
    /// still one not at all. The noise meter shows the same figure.
    /// </summary>
    public static float HeardWithin(bool crouching, bool moving, bool footstepJustMade, float walkingRadius, float crouchRadius)
        => crouching ? crouchRadius : moving && footstepJustMade ? walkingRadius : 0f;

    public bool DetectWall()
    {
        if (Player == null) return false;
        var sight = AimPoint - EyePoint;
        float len = sight.Length();
        if (len <= 0f) return false;
        // The ray is only as long as the distance to the player, so walls behind the player do not
        // count. The zero-length check above protects this division.
        return Physics.Raycast(EyePoint, sight / len, out _, len, layersToDetectWalls.Value, Gloam.Engine.Physics.QueryTriggers.UseGlobal);
    }

    /// <summary>
    /// Entering the chase requests the music, but switching to another state here does not release
    /// it; GiveUpChase does that.
    /// </summary>
    public void ChangeAIState(AIState state)
    {
        if (state == AIState.ChasingPlayer) ChangeChaseSoundsState(true);
        AIState = state;
    }

    public AIState GetAIState() => AIState;

    public void ReceiveDamage(float damage)
    {
        hp -= damage;
        ChangeAIState(AIState.ChasingPlayer);
        if (hp > 0f) return;
        IsDead = true;
        NavmeshAgent?.Enabled = false;
        AIState = AIState.None;
        AnimationController?.SetDeadAnimation(true);
    }

    /// <summary>Whether the give-up timer is counting (read by the trace).</summary>
    public bool StopChaseTimerRunning => _isInRoutine;

    public NavAgent? GetNavmeshAgent() => NavmeshAgent;
    /// <summary>
    /// Keeps the caller's list itself, so later changes to it show up here.
    /// </summary>
    public void SetPatrolPoints(List<SceneObject> points) => _patrolPoints = points;
    public List<SceneObject> GetPatrolPoints() => _patrolPoints;

    private void PlayerMadeFootstep()
    {
        // The footstep hook can still call an enemy that is destroyed or inactive, and no window
        // may be opened for one.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        // each footstep opens its own 0.1 s window; the first to close clears the flag
        playerMadeFootstep = true;
        After(0.1, _endFootstepWindow);
    }

    private void EndFootstepWindow() => playerMadeFootstep = false;

    private void ChangeChaseSoundsState(bool state)
    {
        if (state)
        {
            // Chase detection can succeed many times in a row; the flag limits this enemy to one
            // music request until GiveUpChase clears it.
            if (isPlayedSounds) return;
            isPlayedSounds = true;
            AmbienceManager.AmbienceManagerInstance?.PlayChaseMusic();
        }
        else
        {
            isPlayedSounds = false;
            AmbienceManager.AmbienceManagerInstance?.StopChaseMusic();
        }
    }

    private void GiveUpChase()
    {
        // Must be cleared, or OnFrame would take the timer as still pending and not arm it again
        // while the line stays blocked.
        _isInRoutine = false;
        AIState = AIState.Patrols;
        ChangeChaseSoundsState(false);
    }
}
