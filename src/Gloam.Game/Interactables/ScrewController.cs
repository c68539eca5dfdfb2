using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Counts removed screws; the last one takes the screwdriver, fires the hook and shows a message.</summary>
public class ScrewController : Behaviour
{
    public int unscrewCount = 1;
    public EventHook onUnscrewAll = new();
    public LocalizedString message = new();
    public Inventory? inventory;

    public void Unscrew()
    {
        unscrewCount--;
        if (unscrewCount != 0) return;
        inventory?.RemoveItemByName("Screwdriver");
        onUnscrewAll.Invoke();
        if (!message.IsEmpty) UI_Message.UIMessage?.ShowMessage(message.GetLocalizedString(), 3f);
    }
}
