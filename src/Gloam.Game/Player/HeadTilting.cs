/*
 * Leans the object around its local Z axis according to sideways input, easing toward a target
 * roll each frame and levelling out at zero input.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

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
        // An input of 0.5 gives 5 degrees at the default; input beyond 1 stops at tiltAmount.
        float angle = Math.Clamp(h * tiltAmount, -tiltAmount, tiltAmount);
        targetRotation = GMath.Euler(0f, 0f, -angle);
        Transform.LocalRotation = GMath.Slerp(Transform.LocalRotation, targetRotation, Time.DeltaTime * smooth);
    }

    public void SetTilting(bool isEnabled)
    {
        Enabled = isEnabled;
        if (!isEnabled) Transform.LocalRotation = Quaternion.Identity;
    }
}
