using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Holds enemies frozen from the level's start until the player first enters, then frees them after a delay.</summary>
public class AI_Blockator : Behaviour
{
    public float waitTimeToStartMove = 2f;
    public List<AI> AI = new();
    public EventHook onAwakeEvent = new();
    public EventHook onTriggerEvent = new();
    public bool isTriggered;

    private readonly EnableSteps _enable;

    public AI_Blockator() => _enable = new EnableSteps(this);

    protected override void OnCreate()
    {
        ChangeAIBlockState(true);
        onAwakeEvent.Invoke();
    }

    protected override void OnVolumeEnter(Collider other)
    {
        if (isTriggered || !other.CompareTag("Player")) return;
        isTriggered = true;
        StartRoutine(_enable);
    }

    private void ChangeAIBlockState(bool state)
    {
        foreach (var ai in AI)
            if (ai != null) ai.isWaitingSignal = state;
    }

    /// <summary>Fires the trigger hook, waits, then lets the enemies go.</summary>
    private sealed class EnableSteps(AI_Blockator owner) : RoutineSteps
    {
        private bool _waited;

        protected override void Restart() => _waited = false;

        public override bool MoveNext()
        {
            if (!_waited)
            {
                owner.onTriggerEvent.Invoke();
                _waited = true;
                return Yield(Wait.ForSeconds(owner.waitTimeToStartMove));
            }
            owner.ChangeAIBlockState(false);
            return false;
        }
    }
}

/// <summary>Puts listed enemies into a state when the player enters, at once or at the player's first move inside.</summary>
public class AIStateChange_Trigger : Behaviour
{
    public bool playerCanStayOnPlace;
    public AIState state = AIState.ChasingPlayer;
    public List<AI> allAi = new();
    public EventHook onChangeStateEvent = new();
    public Player? player;
    public bool playerIsInTrigger;

    private RoutineRun _wait;
    // made with the component (while the scene loads), not when the trigger is first switched on in play
    private readonly WaitForMoveSteps _waitSteps;

    public AIStateChange_Trigger() => _waitSteps = new WaitForMoveSteps(this);

    protected override void OnCreate() => player = Scene.FindFirst<Player>();

    protected override void OnVolumeEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerIsInTrigger = true;
        if (playerCanStayOnPlace)
        {
            StopRoutine(_wait);
            _wait = StartRoutine(_waitSteps);
        }
        else
        {
            onChangeStateEvent.Invoke();
            ChangeAIState();
        }
    }

    protected override void OnVolumeExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerIsInTrigger = false;
        if (playerCanStayOnPlace)
        {
            StopRoutine(_wait);
            _wait = default;
        }
    }

    /// <summary>Waits for the player's first move inside, then changes the enemies' state.</summary>
    private sealed class WaitForMoveSteps(AIStateChange_Trigger owner) : RoutineSteps
    {
        protected override void Restart() { }

        public override bool MoveNext()
        {
            var o = owner;
            if (!(o.player != null && o.player.IsPlayerMoving() && o.playerIsInTrigger)) return Yield(Wait.NextFrame);
            o.onChangeStateEvent.Invoke();
            o.ChangeAIState();
            return false;
        }
    }

    private void ChangeAIState()
    {
        foreach (var ai in allAi) ai?.ChangeAIState(state);
    }
}

/// <summary>Marks the player as safe while inside.</summary>
public class SafeZone_Trigger : Behaviour
{
    public SafeZoneController? safeZoneController;

    protected override void OnVolumeEnter(Collider other)
    {
        if (other.CompareTag("Player") && safeZoneController != null) safeZoneController.inSafeZone = true;
    }

    protected override void OnVolumeExit(Collider other)
    {
        if (other.CompareTag("Player") && safeZoneController != null) safeZoneController.inSafeZone = false;
    }
}

/// <summary>The player's safe-zone flag, read by enemies.</summary>
public class SafeZoneController : Behaviour
{
    public bool inSafeZone;
}
