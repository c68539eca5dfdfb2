/*
 * Keeps the outline off from creation until a collider tagged Player enters, and turns it off
 * again on exit. Both hooks run while the outline is lit: it goes on before onTriggerEnter and off
 * after onTriggerExit. Without an outline the hooks still fire.
 */
using Gloam.Engine;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>Shows an outline on an object of interest while the player stands in the volume.</summary>
public class OutlineActivation_Trigger : Behaviour
{
    public Outline? outlineEffect;
    public EventHook onTriggerEnter = new();
    public EventHook onTriggerExit = new();

    protected override void OnCreate()
    {
        outlineEffect?.Enabled = false;
    }

    protected override void OnVolumeEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        outlineEffect?.Enabled = true;
        onTriggerEnter.Invoke();
    }

    protected override void OnVolumeExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        onTriggerExit.Invoke();
        outlineEffect?.Enabled = false;
    }
}
