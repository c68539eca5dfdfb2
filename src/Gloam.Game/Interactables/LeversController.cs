using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Watches a set of levers: one hook when all are pulled, another when that stops being true.</summary>
public class LeversController : Behaviour
{
    public List<Interactable_Lever> leversContainer = new();
    public EventHook allLeversEnabledEvent = new();
    public EventHook notAllLeversEnabledEvent = new();
    public bool isEnabled;

    public void CheckLeversCompletion()
    {
        foreach (var lever in leversContainer)
        {
            if (lever != null && lever.isEnabled) continue;
            if (isEnabled)
            {
                isEnabled = false;
                notAllLeversEnabledEvent.Invoke();
            }
            return;
        }
        if (!isEnabled)
        {
            isEnabled = true;
            allLeversEnabledEvent.Invoke();
        }
    }
}
