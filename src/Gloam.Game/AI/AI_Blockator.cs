/*
 * Sets isWaitingSignal on the listed enemies at creation and clears it through a routine that the
 * first collider tagged Player starts. AI_Melee leaves its frame step early while that flag is
 * set, so a held enemy neither looks for the player nor steers. The trigger hook fires as the
 * routine begins, and the release follows waitTimeToStartMove seconds later.
 */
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
        // Set before the routine starts, so leaving and re-entering during the wait cannot start
        // it again.
        isTriggered = true;
        StartRoutine(_enable);
    }

    private void ChangeAIBlockState(bool state)
    {
        foreach (var ai in AI)
            ai?.isWaitingSignal = state;
    }

    /// <summary>Fires the trigger hook, waits, then lets the enemies go.</summary>
    private sealed class EnableSteps(AI_Blockator owner) : RoutineSteps
    {
        private bool _waited;

        /// <summary>
        /// The same steps object is reused for each start, so its progress flag has to be cleared
        /// here.
        /// </summary>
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
