using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>
/// A door that swings open away from the player and back, rattles when locked, and can be swung by scripted
/// events. Open or closed is read from its rotation, never stored.
/// </summary>
public class Interactable_Door : Interactable
{
    public List<SoundClip> lockedSounds = new();
    public List<SoundClip> openSounds = new();
    public List<SoundClip> closeSounds = new();
    public Vector3 openRotation;
    public float animationSpeed = 8f;
    public float interactionThreshold = 0.5f;
    public float lockedAnimationDuration = 1f;
    public float lockedAnimationRange = 18f;
    public Vector2 lockedRandomRotation;
    public bool isTriggerDoor;
    public bool requireKey;
    public Inventory? inventory;
    public InventoryItem requiredKey = new();
    public SceneObject? player;
    public Collider? doorCollider;
    public float nextTimeCanInteract;
    [NotSceneData] public Quaternion closedRotation = Quaternion.Identity;
    /// <summary>Optional: blocks enemies while the door is shut, switched after every finished swing.</summary>
    public NavObstacle? navObstacle;

    /// <summary>Rotations further apart than this count as different.</summary>
    private const float ArrivalDegrees = 0.5f;

    private bool _rattling;
    private Quaternion _rattleStart;
    // scripted swings can overlap, each with its own target: one set of steps per swing under way
    private readonly RoutineStepsSet<SwingSteps> _swings;
    private readonly RattleSteps _rattle;

    // made with the component (while the scene loads), not when the door is first used in play
    public Interactable_Door()
    {
        _swings = new(() => new SwingSteps(this));
        _rattle = new RattleSteps(this);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        closedRotation = Transform.LocalRotation;
        doorCollider = GetComponent<Collider>();
        player = Scene.FindFirst<Player>()?.SceneObject;
    }

    /// <summary>Set by the first try of a locked door: from then on the prompt says what it needs.</summary>
    public bool lockIsKnown;
    private InventoryItem[]? _needs;

    /// <summary>A door that needs a key with no name can never be opened from this side.</summary>
    public bool IsBarred => (requireKey && string.IsNullOrEmpty(requiredKey.itemName)) || isTriggerDoor;

    protected override Prompt DefaultPrompt
    {
        get
        {
            if (IsOpen && !_rattling) return Prompt.Close;
            // a door no key opens says so at once: nobody should hunt the level for a key that is not there
            if (IsBarred) return Prompt.Barred;
            if (!requireKey || CanOpenDoor()) return Prompt.Open;
            return lockIsKnown ? Prompt.LockedNeeding(_needs ??= [requiredKey]) : Prompt.Open;
        }
    }

    public void InteractWithDoor()
    {
        float now = (float)Time.Time;
        if (now < nextTimeCanInteract) return;
        StopAllRoutines();
        // a rattle cut short would leave the door jittered: a locked door must not creep open press by press,
        // nor count as open and swing "shut" when the player comes back with the key
        if (_rattling)
        {
            Transform.LocalRotation = _rattleStart;
            _rattling = false;
        }
        if (!isTriggerDoor && (!requireKey || CanOpenDoor())) StartSwing(player, null);
        else
        {
            lockIsKnown = true;
            StartRoutine(_rattle);
        }
        nextTimeCanInteract = now + interactionThreshold;
    }

    public void InteractDoorTrigger(bool reverseState) => StartSwing(null, reverseState);

    private void StartSwing(SceneObject? reference, bool? reverseState)
    {
        var free = _swings.Next();
        free.Reference = reference;
        free.ReverseState = reverseState;
        StartRoutine(free);
    }

    internal bool CanOpenDoor() => requireKey && inventory != null && inventory.HasItem(requiredKey.itemName);

    public bool IsOpen => GMath.Angle(Transform.LocalRotation, closedRotation) > ArrivalDegrees;

    /// <summary>Turns the door to open (away from the reference) or shut, with its collider off on the way.</summary>
    private sealed class SwingSteps(Interactable_Door door) : RoutineSteps
    {
        public SceneObject? Reference;
        public bool? ReverseState;
        private Quaternion _target;
        private bool _moving;

        protected override void Restart() => _moving = false;

        public override bool MoveNext()
        {
            var d = door;
            var tr = d.Transform;
            if (!_moving)
            {
                var current = tr.LocalRotation;
                bool closing = GMath.Angle(current, d.closedRotation) > ArrivalDegrees;
                if (closing)
                {
                    _target = d.closedRotation;
                }
                else
                {
                    var e = GMath.ToEuler(current);
                    bool plus = ReverseState ?? (Reference != null
                        && Vector3.Dot(Reference.Transform.Forward, tr.Forward) > 0f);
                    _target = GMath.Euler(plus ? e + d.openRotation : e - d.openRotation);
                }
                Reference = null;
                if (GMath.Angle(_target, current) <= ArrivalDegrees) return false;

                d.doorCollider?.Enabled = false;
                d.PlayInteractSound(closing ? d.closeSounds : d.openSounds, playAtPosition: false);
                _moving = true;
            }
            if (GMath.Angle(_target, tr.LocalRotation) > ArrivalDegrees)
            {
                float k = MathF.Min(d.Time.DeltaTime * d.animationSpeed, 1f);
                tr.LocalRotation = GMath.Nlerp(tr.LocalRotation, _target, k);
                return Yield(Wait.NextFrame);
            }
            d.doorCollider?.Enabled = true;
            d.navObstacle?.Enabled = !d.IsOpen;
            return false;
        }
    }

    /// <summary>A locked door's jitter, dying down over its duration, then settled on a small tilt.</summary>
    private sealed class RattleSteps(Interactable_Door door) : RoutineSteps
    {
        private double _stopTime;
        private float _amplitude, _rate;
        private Quaternion _start, _tilt;
        private bool _shaking;

        protected override void Restart() => _shaking = false;

        public override bool MoveNext()
        {
            var d = door;
            var tr = d.Transform;
            if (!_shaking)
            {
                _stopTime = d.Time.Time + d.lockedAnimationDuration;
                _amplitude = d.lockedAnimationRange;
                _rate = 0f;
                d.PlayInteractSound(d.lockedSounds, playAtPosition: false);
                _start = tr.LocalRotation;
                d._rattleStart = _start;
                d._rattling = true;
                float rx = d.Random.Range(-d.lockedRandomRotation.X, d.lockedRandomRotation.X);
                float ry = d.Random.Range(-d.lockedRandomRotation.Y, d.lockedRandomRotation.Y);
                _tilt = GMath.Euler(rx, ry, 0f);
                _shaking = true;
            }
            if (d.Time.Time < _stopTime)
            {
                float j = d.Random.Range(-_amplitude, _amplitude);
                tr.LocalRotation = _start * _tilt * GMath.Euler(0f, j, 0f);
                _amplitude = GMath.SmoothDamp(_amplitude, 0f, ref _rate, (float)(_stopTime - d.Time.Time), d.Time.DeltaTime);
                return Yield(Wait.NextFrame);
            }
            // the last jitter can be over half a degree, which would read as open: settle on the tilt alone
            tr.LocalRotation = _start * _tilt;
            d._rattling = false;
            return false;
        }
    }
}
