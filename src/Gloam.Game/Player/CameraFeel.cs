/*
 * Moves the first-person view and held items with small per-frame effects: walk bob, strafe roll,
 * item sway and camera shake. Each behaviour works alone in its own OnFrame and writes a local
 * position or rotation, so two that write the same property of one object would overwrite each
 * other. Bob and tilt read the move input, sway reads how far its own transform turned since the
 * last frame, and shake reads game time. CameraShakeBurst is the one that drives another: it
 * enables a CameraShake and disables it after a delay.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

/// <summary>Bobs the camera holder while the move input is held.</summary>
public class HeadBobbing : Behaviour
{
    public InputActionReference? moveInput;
    public float bobbingSpeed = 0.18f;
    public float bobbingAmount = 0.2f;
    public float midpoint = 2f;
    public float smoothFactor = 0.1f;
    public float timer;
    public float waveslice;
    public float horizontal;
    public float vertical;

    protected override void OnFrame()
    {
        var p = Transform.LocalPosition;
        var m = moveInput?.ReadVector2(this) ?? Vector2.Zero;
        horizontal = m.X;
        vertical = m.Y;
        waveslice = 0f;
        if (horizontal == 0f && vertical == 0f)
        {
            // Restarting the phase makes each walk begin at sin(0), level with the midpoint,
            // instead of partway through a swing.
            timer = 0f;
        }
        else
        {
            // The sine is read before the timer advances, so the first moving frame gives exactly
            // 0 and takes the easing branch below. At 0.18 radians a frame, a full cycle takes
            // about 35 frames.
            waveslice = MathF.Sin(timer);
            timer += bobbingSpeed;
            if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        }
        // The strength is capped at 1, so a diagonal input of (1, 1) bobs no higher than a
        // straight one. With no wave, the height closes a share of its gap to midpoint: a 0.02 s
        // frame over 0.1 covers 20 percent.
        if (waveslice != 0f)
            p.Y = midpoint + waveslice * bobbingAmount * MathF.Min(MathF.Abs(horizontal) + MathF.Abs(vertical), 1f);
        else
            p.Y += (midpoint - p.Y) * Math.Clamp(Time.DeltaTime / smoothFactor, 0f, 1f);
        Transform.LocalPosition = p;
    }

    public void SetBobbing(bool isEnabled)
    {
        Enabled = isEnabled;
        // The holder goes to its parent's origin, not to midpoint; once enabled again, OnFrame
        // brings the height back.
        if (!isEnabled) Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Rolls the view slightly toward the strafe direction.</summary>
public class HeadTilting : Behaviour
{
    public InputActionReference? moveInput;
    public float tiltAmount = 10f;
    public float smooth = 2f;
    [NotSceneData] public Quaternion targetRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        float h = moveInput?.ReadVector2(this).X ?? 0f;
        // tiltAmount must not be negative, as Math.Clamp throws when its minimum exceeds its
        // maximum.
        float angle = Math.Clamp(h * tiltAmount, -tiltAmount, tiltAmount);
        targetRotation = GMath.Euler(0f, 0f, -angle);
        // Covers a fraction of the remaining angle each frame, so the roll starts fast and settles
        // softly, also back to level when input stops.
        Transform.LocalRotation = GMath.Slerp(Transform.LocalRotation, targetRotation, Time.DeltaTime * smooth);
    }

    public void SetTilting(bool isEnabled)
    {
        Enabled = isEnabled;
        if (!isEnabled) Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Held items lag behind turns of the view and settle back.</summary>
public class HandsItemsSway : Behaviour
{
    public Transform? itemsTransform;
    public float swayAmount = 0.01f;
    public float maxSwayAmount = 0.5f;
    public float swaySmooth = 50f;
    public Curve swayCurve = Curve.EaseInOut01();
    public float swaySmoothCounteraction = 1f;
    public float rotationSwayMultiplier = -1f;
    public float positionSwayMultiplier = 9f;
    public Vector3 initialPosition;
    [NotSceneData] public Quaternion initialRotation = Quaternion.Identity;
    public Vector2 sway;
    [NotSceneData] public Quaternion lastRot = Quaternion.Identity;

    protected override void OnStart()
    {
        itemsTransform ??= Transform;
        // Without this, the first frame would measure the turn from the identity rotation and kick
        // the items.
        lastRot = Transform.Rotation;
        initialPosition = itemsTransform.LocalPosition;
        initialRotation = itemsTransform.LocalRotation;
    }

    private static float Wrap(float a)
    {
        // Brings an angle in degrees into [-180, 180): 359 becomes 539, then 179, then -1, so a
        // small turn back is not taken for almost a full circle.
        float x = a + 180f;
        x -= 360f * MathF.Floor(x / 360f);
        return x - 180f;
    }

    protected override void OnFrame()
    {
        var items = itemsTransform ?? Transform;
        float dt = Time.DeltaTime;
        var current = Transform.Rotation;
        // The turn since the last frame, expressed in the previous view's own axes.
        var delta = Quaternion.Inverse(lastRot) * current;
        lastRot = current;
        var e = GMath.ToEuler(delta);
        float yaw = Wrap(e.Y), pitch = Wrap(e.X);

        // Decay toward zero comes before the new turn is added, so this frame's turn shows in
        // full. The step depends on the current sway length, so it changes as the items settle.
        float step = swayCurve.Evaluate(dt * swaySmoothCounteraction * sway.Length() * swaySmooth);
        sway = GMath.MoveTowards(sway, Vector2.Zero, step);
        sway.X += swayAmount * yaw;
        sway.Y -= swayAmount * pitch;
        // Scaling the whole vector keeps the sway's direction; clamping X and Y apart would allow
        // longer diagonals.
        if (sway.Length() > maxSwayAmount) sway = Vector2.Normalize(sway) * maxSwayAmount;

        float f = GMath.Clamp01(swayCurve.Evaluate(dt * swaySmooth));
        // Offsets are taken from the rest pose, not the current one, so they cannot build up. A
        // full sway of 0.5 gives 0.5 * 9 * pi / 180, about 0.079 units.
        var targetPos = initialPosition + new Vector3(sway.X, sway.Y, 0f) * positionSwayMultiplier * (MathF.PI / 180f);
        items.LocalPosition = Vector3.Lerp(items.LocalPosition, targetPos, f);
        float r = rotationSwayMultiplier * 180f / MathF.PI;
        var targetRot = initialRotation * GMath.Euler(-sway.Y * r, sway.X * r, 0f);
        items.LocalRotation = Quaternion.Slerp(items.LocalRotation, targetRot, f);
    }
}

/// <summary>A slow noise wobble while enabled; disabling puts the object back.</summary>
public class CameraShake : Behaviour
{
    public float shakeAmount = 0.1f;
    public float shakeSpeed = 1f;
    public Vector3 originalPosition;
    private readonly StoredSwitch _noShake = new(SettingsHandler.NoCameraShakeKey);
    private bool _captured;

    protected override void OnStart()
    {
        originalPosition = Transform.LocalPosition;
        _captured = true;
    }

    protected override void OnFrame()
    {
        // a comfort setting: the camera holds still
        if (_noShake.IsOn(Store))
        {
            Transform.LocalPosition = originalPosition;
            return;
        }
        float t = (float)Time.Time;
        // 2n - 1 turns noise from 0..1 into -1..1. X and Y walk along different noise axes so they
        // do not move in step, and Z stays put.
        Transform.LocalPosition = new Vector3(
            originalPosition.X + (2f * GMath.PerlinNoise(t * shakeSpeed, 0f) - 1f) * shakeAmount,
            originalPosition.Y + (2f * GMath.PerlinNoise(0f, t * shakeSpeed) - 1f) * shakeAmount,
            originalPosition.Z);
    }

    protected override void OnDisable()
    {
        // Before OnStart has run there is no captured position to go back to.
        if (_captured) Transform.LocalPosition = originalPosition;
    }
}

/// <summary>
/// Switches a camera shake on for a moment and off again (game time), for level events that call for one:
/// a door broken in, the catch.
/// </summary>
public class CameraShakeBurst : Behaviour
{
    public CameraShake? shake;
    public float seconds = 0.6f;

    /// <summary>
    /// Built once and reused by each Play; it looks up shake when it runs, not when it is
    /// scheduled.
    /// </summary>
    private readonly Action _stop;
    private DelayedCall _pending;

    public CameraShakeBurst() => _stop = () => { if (shake != null) shake.Enabled = false; };

    public void Play()
    {
        if (shake == null) return;
        shake.Enabled = true;
        // Cancelling the earlier stop lets a repeated Play extend the shake: calls at 0 and 0.4 s
        // end it at 1.0 s, not 0.6 s.
        StopRoutine(_pending);
        _pending = After(seconds, _stop);
    }
}
