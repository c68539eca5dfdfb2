using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>Breaks a door open on cue: a scream, a pause, a crash with splinters, a fast swing.</summary>
public class BreakDoor_Trigger : Behaviour
{
    public SceneObject? door;
    public float waitToBreakDoor = 1f;
    public float rotationSpeed = 6f;
    public List<SoundClip> breakSounds = new();
    public AudioSource? breakSoundEmitter;
    public AudioSource? screamerSound;
    public ParticleBurst? particleOnBreak;
    public Vector3 targetRotation;

    // a cue can fire again while a break is under way: one set of steps per break
    private readonly RoutineStepsSet<BreakSteps> _breaks;

    public BreakDoor_Trigger() => _breaks = new(() => new BreakSteps(this));

    /// <summary>Raised at the crash, for what the level adds to it (the camera shake).</summary>
    public EventHook onDoorBroken = new();
    /// <summary>Raised at the scream, as the break begins: the body behind the door rears up to smash it.</summary>
    public EventHook onBreakBegins = new();

    public void BreakDoor() => StartRoutine(_breaks.Next());

    /// <summary>The scream, the pause, then the crash and the fast swing to the target rotation.</summary>
    private sealed class BreakSteps(BreakDoor_Trigger owner) : RoutineSteps
    {
        private int _stage;
        private Quaternion _start, _target;
        private float _t;

        protected override void Restart() => _stage = 0;

        public override bool MoveNext()
        {
            var o = owner;
            switch (_stage)
            {
                case 0:
                    o.screamerSound?.Play();
                    o.onBreakBegins.Invoke();
                    _stage = 1;
                    return Yield(Wait.ForSeconds(o.waitToBreakDoor));
                case 1:
                    o.PlayBreakSound();
                    o.particleOnBreak?.Play();
                    o.onDoorBroken.Invoke();
                    if (o.door == null) return false;
                    _start = o.door.Transform.LocalRotation;
                    _target = GMath.Euler(o.targetRotation);
                    _t = 0f;
                    _stage = 2;
                    return Swing();
                default:
                    if (o.door == null) return false;
                    if (_t < 1f) return Swing();
                    o.door.Transform.LocalRotation = _target;
                    return false;
            }
        }

        private bool Swing()
        {
            owner.door!.Transform.LocalRotation = Quaternion.Slerp(_start, _target, GMath.Clamp01(_t));
            _t += owner.Time.DeltaTime * owner.rotationSpeed;
            return Yield(Wait.NextFrame);
        }
    }

    private void PlayBreakSound()
    {
        if (breakSoundEmitter == null || breakSounds.Count == 0) return;
        breakSoundEmitter.clip = breakSounds[Random.Index(breakSounds.Count)];
        breakSoundEmitter.Play();
    }
}
