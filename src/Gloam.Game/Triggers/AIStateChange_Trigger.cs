using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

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
