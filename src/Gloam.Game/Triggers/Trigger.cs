using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>A volume that fires its hook the first time the player enters it.</summary>
public class Trigger : Behaviour
{
    public EventHook onTriggerEnter = new();
    public bool isActivated;

    protected override void OnVolumeEnter(Collider other)
    {
        if (isActivated || !other.CompareTag("Player")) return;
        isActivated = true;
        onTriggerEnter.Invoke();
    }
}
