/*
 * Flips a lever between two poses and reports once the motion is over. InteractWithLever switches
 * isInteracted at once and starts the tween; Complete then copies it into isEnabled and fires the
 * matching hook. LeversController reads isEnabled, so a lever still turning counts with its old
 * state.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>A lever that toggles between its rest pose and the pulled pose and reports when a motion ends.</summary>
public class Interactable_Lever : Interactable
{
    public EventHook onEnableEvent = new();
    public EventHook onDisableEvent = new();
    public float timeToChangeState = 1f;
    public bool isEnabled;
    public SceneObject? leverModel;
    public BoxCollider? interactCollider;
    public List<SoundClip> interactSounds = new();
    public bool isInteracted;
    [NotSceneData] public Quaternion initialRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        if (leverModel != null) initialRotation = leverModel.Transform.LocalRotation;
    }

    protected override Prompt DefaultPrompt => Prompt.Pull;

    public void InteractWithLever()
    {
        isInteracted = !isInteracted;
        // Off while the lever turns, so a press cannot reverse it midway; Complete turns it back
        // on.
        interactCollider?.Enabled = false;
        var target = isInteracted ? GMath.Euler(0f, 0f, -180f) : initialRotation;
        PlayInteractSound(interactSounds, playAtPosition: false);
        if (leverModel == null) { Complete(); return; }
        Tweens.RotateLocal(leverModel.Transform, GMath.ToEuler(target), timeToChangeState).OnComplete(_onComplete);
    }

    private readonly Action _onComplete;

    public Interactable_Lever() => _onComplete = Complete;

    private void Complete()
    {
        // Set before the hooks run, so a listener that checks the levers sees the new state.
        isEnabled = isInteracted;
        if (isEnabled) onEnableEvent.Invoke();
        else onDisableEvent.Invoke();
        interactCollider?.Enabled = true;
    }
}
