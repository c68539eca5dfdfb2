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

    protected override void OnCreate()
    {
        ChangeAIBlockState(true);
        onAwakeEvent.Invoke();
    }

    protected override void OnVolumeEnter(Collider other)
    {
        if (isTriggered || !other.CompareTag("Player")) return;
        isTriggered = true;
        StartRoutine(EnableAIRoutine());
    }

    private void ChangeAIBlockState(bool state)
    {
        foreach (var ai in AI)
            if (ai != null) ai.isWaitingSignal = state;
    }

    private IEnumerator<Wait> EnableAIRoutine()
    {
        onTriggerEvent.Invoke();
        yield return Wait.ForSeconds(waitTimeToStartMove);
        ChangeAIBlockState(false);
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

    private Routine? _wait;

    protected override void OnCreate() => player = Scene.FindFirst<Player>();

    protected override void OnVolumeEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerIsInTrigger = true;
        if (playerCanStayOnPlace)
        {
            StopRoutine(_wait);
            _wait = StartRoutine(WaitForPlayerMoveRoutine());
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
            _wait = null;
        }
    }

    private IEnumerator<Wait> WaitForPlayerMoveRoutine()
    {
        while (!(player != null && player.IsPlayerMoving() && playerIsInTrigger))
            yield return Wait.NextFrame;
        onChangeStateEvent.Invoke();
        ChangeAIState();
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
