/*
 * Makes held items trail the view: OnStart records their rest pose, and OnFrame turns the view's
 * rotation since the last frame into a decaying, length-limited sway vector. That vector offsets
 * both position and rotation from the rest pose, and the items ease toward the result.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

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
        lastRot = Transform.Rotation;
        initialPosition = itemsTransform.LocalPosition;
        initialRotation = itemsTransform.LocalRotation;
    }

    private static float Wrap(float a)
    {
        // Shifting by 180 around the floor step maps 350 to -10 and 180 to -180, so turns across 0
        // stay small.
        float x = a + 180f;
        x -= 360f * MathF.Floor(x / 360f);
        return x - 180f;
    }

    protected override void OnFrame()
    {
        var items = itemsTransform ?? Transform;
        float dt = Time.DeltaTime;
        var current = Transform.Rotation;
        // Must be read before any use of the new lastRot, as it needs the previous frame's
        // rotation.
        var delta = Quaternion.Inverse(lastRot) * current;
        lastRot = current;
        var e = GMath.ToEuler(delta);
        float yaw = Wrap(e.Y), pitch = Wrap(e.X);

        float step = swayCurve.Evaluate(dt * swaySmoothCounteraction * sway.Length() * swaySmooth);
        sway = GMath.MoveTowards(sway, Vector2.Zero, step);
        sway.X += swayAmount * yaw;
        sway.Y -= swayAmount * pitch;
        // Normalize runs only on a vector longer than the limit, so with a limit of zero or more
        // it never divides by zero.
        if (sway.Length() > maxSwayAmount) sway = Vector2.Normalize(sway) * maxSwayAmount;

        // The clamp keeps the blend from overshooting on long frames, where dt * 50 exceeds 1.
        float f = GMath.Clamp01(swayCurve.Evaluate(dt * swaySmooth));
        var targetPos = initialPosition + new Vector3(sway.X, sway.Y, 0f) * positionSwayMultiplier * (MathF.PI / 180f);
        items.LocalPosition = Vector3.Lerp(items.LocalPosition, targetPos, f);
        // Treats sway as radians and converts to degrees, with the multiplier's sign choosing the
        // direction: a sway of 0.5 at -1 gives about -28.6 degrees.
        float r = rotationSwayMultiplier * 180f / MathF.PI;
        var targetRot = initialRotation * GMath.Euler(-sway.Y * r, sway.X * r, 0f);
        items.LocalRotation = Quaternion.Slerp(items.LocalRotation, targetRot, f);
    }
}
