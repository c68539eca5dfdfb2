using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Timeline;

namespace Gloam.Game;

/// <summary>
/// A winch worked by holding the interact input: cranks its lever with sound and drives a timeline until the
/// timeline passes a set point, after which it runs by itself; re-parents the rope at another point.
/// </summary>
public class WinchLeverController : Interactable, IHoldProgress
{
    public SceneObject? lever;
    public float lowerSpeed = 50f;
    public float raiseSpeed = 30f;
    public float maxAngle = 180f;
    public bool continuousRotation;
    public AudioSource? emitterLever;
    public SoundClip? continuousClip;
    public SoundClip? lowerClip;
    public SoundClip? raiseClip;
    public TimelineDirector? timeline;
    public double independentPlayFrame = 100;
    public SceneObject? rope;
    public SceneObject? newTarget;
    public double detachmentFrame;
    public float currentAngleOfLever;
    public bool isGoingDown = true;
    public bool isIndependentPlayTimeline;
    public bool isRopeDetached;
    public bool isHoldingInteraction;

    /// <summary>The single-precision 0.1 widened to double: where the finished sequence comes to rest.</summary>
    private const double EndOffset = 0.10000000149011612;

    protected override void OnCreate()
    {
        base.OnCreate();
        // the rope moves over in the middle of the sequence
        newTarget?.Transform.ReserveChildren(newTarget.Transform.ChildCount + 1);
    }

    /// <summary>Fired by a press once the rope hangs down the well: the way on is down it.</summary>
    public EventHook onClimbDown = new();

    // once the sequence runs by itself there is nothing left to hold; once the rope is down, it is the way on
    protected override Prompt DefaultPrompt
        => !isIndependentPlayTimeline ? Prompt.Crank
            : isRopeDetached && onClimbDown.BindingCount + onClimbDown.ListenerCount > 0 ? Prompt.ClimbDown : Prompt.None;

    public void ClimbDown()
    {
        if (isRopeDetached) onClimbDown.Invoke();
    }

    /// <summary>How far the hold has taken the sequence towards the point where it runs by itself.</summary>
    public float? HoldProgress
    {
        get
        {
            if (timeline == null || isIndependentPlayTimeline) return null;
            double assetDuration = timeline.playableAsset?.Duration ?? 0.0;
            if (assetDuration <= 0) return null;
            double end = independentPlayFrame / assetDuration;
            return end <= 0 ? 1f : (float)Math.Clamp(timeline.time / end, 0.0, 1.0);
        }
    }

    public void OnHoldingInteraction()
    {
        isHoldingInteraction = true;
        if (continuousRotation) Spin();
        else TravelStep();
        // A hold arrives every frame, so Play is called only when the timeline is not already
        // running.
        if (timeline != null && !timeline.isPlaying && !isIndependentPlayTimeline) timeline.Play();
        PlayCrankingSound();
    }

    /// <summary>
    /// Hides the inherited hook of the same name. StoppedHolding invokes that hook, so it reaches
    /// this method only if the hook is wired to it.
    /// </summary>
    public new void OnStopHolding()
    {
        isHoldingInteraction = false;
        if (!isIndependentPlayTimeline) timeline?.Pause();
    }

    private void TravelStep()
    {
        float s = isGoingDown ? lowerSpeed : raiseSpeed;
        float dt = Time.DeltaTime;
        if (isGoingDown)
        {
            currentAngleOfLever += s * dt;
            if (currentAngleOfLever >= maxAngle) { currentAngleOfLever = maxAngle; isGoingDown = false; }
        }
        else
        {
            currentAngleOfLever -= s * dt;
            if (currentAngleOfLever <= 0f) { currentAngleOfLever = 0f; isGoingDown = true; }
        }
        lever?.Transform.LocalRotation = GMath.Euler(-currentAngleOfLever, 0f, 0f);
    }

    private void Spin()
    {
        if (lever == null) return;
        var t = lever.Transform;
        // Multiplying on the right turns the lever about its own Z axis, without limit; maxAngle
        // and raiseSpeed play no part.
        t.LocalRotation = t.LocalRotation * GMath.AngleAxis(lowerSpeed * Time.DeltaTime, Vector3.UnitZ);
    }

    private void PlayCrankingSound()
    {
        if (emitterLever == null) return;
        // Chosen after TravelStep, so a reversal in this frame already selects the other clip.
        var wanted = continuousRotation ? continuousClip : isGoingDown ? lowerClip : raiseClip;
        if (wanted == null) return;
        // Leaves a running clip alone; otherwise each held frame would restart it.
        if (emitterLever.clip == wanted && emitterLever.IsPlaying) return;
        emitterLever.clip = wanted;
        emitterLever.Play();
    }

    protected override void OnFrame()
    {
        if (timeline == null) return;
        // Without an asset the duration is 0, and the tests below then skip both divisions.
        double assetDuration = (timeline.playableAsset?.Duration ?? 0.0);
        double time = timeline.time;
        // The threshold is the set value divided by the asset's duration: 100 with a duration of
        // 20 is passed at time 5.
        if (assetDuration > 0 && time >= independentPlayFrame / assetDuration) isIndependentPlayTimeline = true;
        if (isIndependentPlayTimeline && !timeline.isPlaying && time == timeline.duration - EndOffset) timeline.Play();
        if (!isRopeDetached && assetDuration > 0 && time >= detachmentFrame / assetDuration)
        {
            ReparentRope();
            isRopeDetached = true;
        }
    }

    private void ReparentRope()
    {
        if (rope == null || newTarget == null) return;
        rope.Transform.SetParent(null, keepWorldPose: true);
        rope.Transform.SetParent(newTarget.Transform, keepWorldPose: true);
        // Clearing the local pose after the move puts the rope exactly on the target's origin and
        // orientation.
        rope.Transform.LocalPosition = Vector3.Zero;
        rope.Transform.LocalRotation = Quaternion.Identity;
    }
}
