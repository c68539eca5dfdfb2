using Gloam.Engine;

namespace Gloam.Game;

/// <summary>A socket that takes named items from the player and fires once it has all of them.</summary>
public class Interactable_ItemRequire : Interactable
{
    public List<InventoryItem> requiringItems = new();
    public EventHook OnRequireItemsComplete = new();
    public Inventory? inventory;
    public bool isComplete;

    protected override void OnCreate()
    {
        base.OnCreate();
        inventory = Scene.FindFirst<Inventory>();
    }

    public void RemoveFromInventory()
    {
        if (isComplete || inventory == null) return;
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
