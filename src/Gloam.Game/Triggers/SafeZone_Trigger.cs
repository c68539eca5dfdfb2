/*
 * Sets the controller's inSafeZone flag when a collider tagged Player enters and clears it on
 * exit; other colliders, or an unset controller, change nothing.
 */
using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Marks the player as safe while inside.</summary>
public class SafeZone_Trigger : Behaviour
{
    public SafeZoneController? safeZoneController;

    protected override void OnVolumeEnter(Collider other)
    {
        if (other.CompareTag("Player") && safeZoneController != null) safeZoneController.inSafeZone = true;
    }

    protected override void OnVolumeExit(Collider other)
    {
        if (other.CompareTag("Player") && safeZoneController != null) safeZoneController.inSafeZone = false;
    }
}
