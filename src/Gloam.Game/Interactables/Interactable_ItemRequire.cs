using Gloam.Engine;

namespace Gloam.Game;

/// <summary>A socket that takes named items from the player and fires once it has all of them.</summary>
public class Interactable_ItemRequire : Interactable
{
    public List<InventoryItem> requiringItems = new();
    public EventHook OnRequireItemsComplete = new();
    public Inventory? inventory;
    public bool isComplete;
    /// <summary>A lock (the padlock, the iron door): "Unlock" and "Locked" in place of "Use" and "Needs".</summary>
    public bool isLock;
    /// <summary>Set by the first try: from then on the prompt says what is still missing.</summary>
    public bool needsAreKnown;

    protected override Prompt DefaultPrompt
    {
        get
        {
            if (isComplete) return Prompt.None;
            if (inventory != null)
                foreach (var r in requiringItems)
                    if (inventory.HasItem(r.itemName)) return isLock ? Prompt.Unlock : Prompt.Use;
            if (!needsAreKnown) return isLock ? Prompt.Locked : Prompt.Use;
            return isLock ? Prompt.LockedNeeding(requiringItems) : Prompt.Needing(requiringItems);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        inventory = Scene.FindFirst<Inventory>();
    }

    public void RemoveFromInventory()
    {
        if (isComplete || inventory == null) return;
        needsAreKnown = true;
        // in order, stepping past only the records kept, so a removal skips none
        for (int i = 0; i < requiringItems.Count;)
        {
            var r = requiringItems[i];
            if (!inventory.HasItem(r.itemName)) { i++; continue; }
            inventory.RemoveItem(r);
            requiringItems.RemoveAt(i);
        }
        if (requiringItems.Count == 0)
        {
            isComplete = true;
            OnRequireItemsComplete.Invoke();
        }
    }
}
