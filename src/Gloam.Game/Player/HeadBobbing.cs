/*
 * Raises and lowers an object along a sine wave while move input is present, and eases it back to
 * midpoint when it stops. Only the local Y changes in OnFrame; X and Z pass through.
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
            timer = 0f;
        }
        else
        {
            waveslice = MathF.Sin(timer);
            timer += bobbingSpeed;
            // Subtracting one full turn keeps the phase continuous and the timer small.
            if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        }
        // Zero means idle or the first step of a walk, and both ease toward midpoint rather than
        // jump to it.
        if (waveslice != 0f)
            p.Y = midpoint + waveslice * bobbingAmount * MathF.Min(MathF.Abs(horizontal) + MathF.Abs(vertical), 1f);
        else
            p.Y += (midpoint - p.Y) * Math.Clamp(Time.DeltaTime / smoothFactor, 0f, 1f);
        Transform.LocalPosition = p;
    }

    public void SetBobbing(bool isEnabled)
    {
        Enabled = isEnabled;
        // With OnFrame no longer easing the height, the last bob offset would otherwise remain.
        if (!isEnabled) Transform.LocalPosition = Vector3.Zero;
    }
}
