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

    protected override void OnCreate()
    {
        base.OnCreate();
        closedRotation = Transform.LocalRotation;
        doorCollider = GetComponent<Collider>();
        player = Scene.FindFirst<Player>()?.SceneObject;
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
        if (!isTriggerDoor && (!requireKey || CanOpenDoor())) StartRoutine(Swing(player, null));
        else StartRoutine(Rattle());
        nextTimeCanInteract = now + interactionThreshold;
    }

    public void InteractDoorTrigger(bool reverseState) => StartRoutine(Swing(null, reverseState));

    internal bool CanOpenDoor() => requireKey && inventory != null && inventory.HasItem(requiredKey.itemName);

    public bool IsOpen => GMath.Angle(Transform.LocalRotation, closedRotation) > ArrivalDegrees;

    private IEnumerator<Wait> Swing(SceneObject? reference, bool? reverseState)
    {
        var current = Transform.LocalRotation;
        bool closing = GMath.Angle(current, closedRotation) > ArrivalDegrees;
        Quaternion target;
        if (closing)
        {
            target = closedRotation;
        }
        else
        {
            var e = GMath.ToEuler(current);
            bool plus = reverseState ?? (reference != null
                && Vector3.Dot(reference.Transform.Forward, Transform.Forward) > 0f);
            target = GMath.Euler(plus ? e + openRotation : e - openRotation);
        }
        if (GMath.Angle(target, current) <= ArrivalDegrees) yield break;

        if (doorCollider != null) doorCollider.Enabled = false;
        PlayInteractSound(closing ? closeSounds : openSounds, playAtPosition: false);
        while (GMath.Angle(target, Transform.LocalRotation) > ArrivalDegrees)
        {
            float k = MathF.Min(Time.DeltaTime * animationSpeed, 1f);
            Transform.LocalRotation = GMath.Nlerp(Transform.LocalRotation, target, k);
            yield return Wait.NextFrame;
        }
        if (doorCollider != null) doorCollider.Enabled = true;
        if (navObstacle != null) navObstacle.Enabled = !IsOpen;
    }

    private IEnumerator<Wait> Rattle()
    {
        double stopTime = Time.Time + lockedAnimationDuration;
        float amplitude = lockedAnimationRange;
        float rate = 0f;
        PlayInteractSound(lockedSounds, playAtPosition: false);
        var start = Transform.LocalRotation;
        _rattleStart = start;
        _rattling = true;
        float rx = Random.Range(-lockedRandomRotation.X, lockedRandomRotation.X);
        float ry = Random.Range(-lockedRandomRotation.Y, lockedRandomRotation.Y);
        var tilt = GMath.Euler(rx, ry, 0f);
        while (Time.Time < stopTime)
        {
            float j = Random.Range(-amplitude, amplitude);
            Transform.LocalRotation = start * tilt * GMath.Euler(0f, j, 0f);
            amplitude = GMath.SmoothDamp(amplitude, 0f, ref rate, (float)(stopTime - Time.Time), Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        // the last jitter can be over half a degree, which would read as open: settle on the tilt alone
        Transform.LocalRotation = start * tilt;
        _rattling = false;
    }
}
