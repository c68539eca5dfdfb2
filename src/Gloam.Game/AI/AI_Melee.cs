/*
 * Runs the enemy's frame: look for the player, then either chase or carry on with the idle
 * behaviour chosen by behaviourType. Detection, hearing and the give-up timer come from the base
 * class and meet this code through the shared AIState. A swing only starts the animation and a
 * cooldown; the catch itself happens in DamagePlayer, which the animation event reaches through
 * AI_AnimatorEvents. Once _playerIsCatched is set, both the frame step and later hit events return
 * at once.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>The game's enemy: patrols or stands, chases, stops and attacks within reach, catches at the hit moment.</summary>
public class AI_Melee : AI
{
    [SceneData] private bool _canAttack = true;
    [SceneData] private bool _playerIsCatched;
    private HealthManager? _playerHealthManager;
    private PatrolSystem? _patrolSystem;
    public int damage = 5;
    public float delayToAttack = 1.5f;
    public float attackDistance = 1.7f;
    public EventHook onCatchPlayer = new();
    public SceneObject? characterSounds;
    public AudioSource? catchMeatEffect;
    public AudioSource? characterSoundsOnCatch;

    public bool PlayerIsCatched => _playerIsCatched;

    private readonly Action _attackReady, _afterCatch;

    public AI_Melee()
    {
        _attackReady = AttackReady;
        _afterCatch = PlayCatchSounds;
    }

    protected override void OnCreate()
    {
        _patrolSystem = GetComponent<PatrolSystem>();
        _playerHealthManager = Scene.FindFirst<HealthManager>();
        if (_playerHealthManager == null) Log.Error("PLAYER HEALTH MANAGER IS NULL");
    }

    protected override void OnStart()
    {
        // The base call finds the player and the agent; without it both stay null and OnFrame
        // would return early each time.
        base.OnStart();
        if (behaviourType != BehaviourType.Standing && (_patrolSystem == null || _patrolSystem.patrolPoints == null || _patrolSystem.patrolPoints.Count == 0))
            Log.Error("PATROL POINTS IS NULL");
    }

    protected override void OnFrame()
    {
        if (IsDead || isWaitingSignal || _playerIsCatched) return;
        // without a player or an agent there is nothing to chase or steer: stay idle (logged at start-up)
        if (Player == null || NavmeshAgent == null) return;
        AnimationController?.SetMovementAnimation();
        // The result can be ignored because a sighting sets AIState to ChasingPlayer, which the
        // next test reads in the same frame.
        DetectPlayer();
        if (AIState == AIState.ChasingPlayer)
        {
            ChaseStep();
            return;
        }
        if (IsPlayerInAutoDetectRadius())
        {
            ChangeAIState(AIState.ChasingPlayer);
            ChaseStep();
            return;
        }
        // Giving up a chase already sets Patrols, so the next idle frame takes the else branch and
        // puts walkSpeed back in place of chaseSpeed or the 0 used within reach.
        if (AIState != AIState.Patrols) AIState = AIState.Patrols;
        else NavmeshAgent?.speed = walkSpeed;
        switch (behaviourType)
        {
            case BehaviourType.Standing:
                NavmeshAgent?.SetDestination(StartPosition);
                break;
            case BehaviourType.PatrolWaypoints:
                _patrolSystem?.PatrolWaypoints();
                break;
            case BehaviourType.PatrolRandomWaypoints:
                _patrolSystem?.PatrolRandomWaypoints();
                break;
        }
    }

    private void ChaseStep()
    {
        // OnFrame here overrides the base one, so the wall check that starts or cancels the
        // give-up timer runs only through this call, in chase frames.
        base.OnFrame();
        ChasePlayer();
    }

    private void ChasePlayer()
    {
        if (Player == null) return;
        var target = Player.Transform.Position;
        NavmeshAgent?.SetDestination(target);
        // The destination is already updated, so the enemy keeps following a player in the safe
        // zone at its last set speed, but starts no attack.
        if (SafeZoneController != null && SafeZoneController.inSafeZone) return;
        float d = Vector3.Distance(Transform.Position, target);
        if (d <= attackDistance)
        {
            if (_canAttack && !DetectWall())
            {
                Attack();
                AnimationController?.SetAttackingAnimation(true);
            }
            // Applies even while the cooldown runs or a wall blocks the swing: with the defaults,
            // an enemy 1.5 away stands still and one 1.8 away runs at 6.
            NavmeshAgent?.speed = 0f;
        }
        else
        {
            if (!_canAttack) AnimationController?.SetAttackingAnimation(false);
            NavmeshAgent?.speed = chaseSpeed;
        }
    }

    protected override void Attack()
    {
        _canAttack = false;
        // With the default delay, a swing at 0 s blocks the next one until AttackReady runs at 1.5
        // s.
        After(delayToAttack, _attackReady);
    }

    private void AttackReady() => _canAttack = true;

    /// <summary>The hit moment of an attack, raised by the attack animation.</summary>
    public void DamagePlayer()
    {
        if (_playerIsCatched || Player == null) return;
        // Checked again because the player can get behind a wall between the start of the swing
        // and its hit moment; the catch is then called off.
        if (DetectWall())
        {
            AnimationController?.SetAttackingAnimation(false);
            return;
        }
        var p = Player.Transform.Position;
        var e = Transform.Position;
        var flat = new Vector3(p.X - e.X, 0f, p.Z - e.Z);
        // Height is dropped so the enemy turns without tilting. The limit is on the squared
        // length, so an offset under about 0.000001 gives no direction and the rotation is kept.
        if (flat.LengthSquared() > 1e-12f) Transform.Rotation = GMath.LookRotation(flat, Vector3.UnitY);
        characterSounds?.SetActive(false);
        characterSoundsOnCatch?.Play();
        _playerHealthManager?.ReceiveDamage(damage, Transform);
        // the level's own additions to the catch (the camera shake)
        onCatchPlayer.Invoke();
        After(0.5, _afterCatch);
        _playerIsCatched = true;
    }

    private void PlayCatchSounds()
    {
        characterSoundsOnCatch?.SceneObject.SetActive(false);
        catchMeatEffect?.Play();
        AmbienceManager.AmbienceManagerInstance?.DisableSounds();
    }
}
