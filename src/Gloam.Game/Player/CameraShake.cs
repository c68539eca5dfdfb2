/*
 * Wobbles an object around the local position it had at start, using smooth noise over game time.
 * OnStart captures that position, OnFrame offsets from it, and OnDisable restores it.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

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

    /// <summary>
    /// The position is set from the captured one each frame, so offsets never add up, but anything
    /// else that moves this object locally is overwritten.
    /// </summary>
    protected override void OnFrame()
    {
        // a comfort setting: the camera holds still
        if (_noShake.IsOn(Store))
        {
            Transform.LocalPosition = originalPosition;
            return;
        }
        float t = (float)Time.Time;
        Transform.LocalPosition = new Vector3(
            originalPosition.X + (2f * GMath.PerlinNoise(t * shakeSpeed, 0f) - 1f) * shakeAmount,
            originalPosition.Y + (2f * GMath.PerlinNoise(0f, t * shakeSpeed) - 1f) * shakeAmount,
            originalPosition.Z);
    }

    protected override void OnDisable()
    {
        // Skipped if disabled before OnStart, when originalPosition has not been captured.
        if (_captured) Transform.LocalPosition = originalPosition;
    }
}
