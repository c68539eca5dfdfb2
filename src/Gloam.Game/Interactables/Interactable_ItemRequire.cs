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
        // walk a copy so removals do not skip any record
        var snapshot = requiringItems.ToArray();
        foreach (var r in snapshot)
        {
            if (!inventory.HasItem(r.itemName)) continue;
            inventory.RemoveItem(r);
            requiringItems.Remove(r);
        }
        if (requiringItems.Count == 0)
        {
            isComplete = true;
            OnRequireItemsComplete.Invoke();
        }
    }
}
