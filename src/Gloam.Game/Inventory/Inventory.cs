using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The player's items for this level, in pick-up order.</summary>
public class Inventory : Behaviour
{
    public List<InventoryItem> items = new();

    /// <summary>Counts every change, so the carried strip can tell one happened.</summary>
    public int Version { get; private set; }

    // room for a level's worth of items, so picking one up in play does not grow the list
    protected override void OnCreate() => items.EnsureCapacity(16);

    public void AddItem(InventoryItem item)
    {
        items.Add(item);
        Version++;
    }

    /// <summary>Removes the first entry that is this very record.</summary>
    public void RemoveItem(InventoryItem item)
    {
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) { items.RemoveAt(i); Version++; return; }
    }

    public void RemoveItemByName(string? itemName)
    {
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i].itemName, itemName, StringComparison.Ordinal)) { items.RemoveAt(i); Version++; return; }
    }

    public bool HasItem(string? itemName)
    {
        foreach (var it in items)
            if (string.Equals(it.itemName, itemName, StringComparison.Ordinal)) return true;
        return false;
    }
}
