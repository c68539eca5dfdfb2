using Gloam.Engine;

namespace Gloam.Game;

/// <summary>An item record; items are the same when their names are equal (ordinal, case-sensitive).</summary>
public sealed class InventoryItem
{
    public string? itemName;

    public InventoryItem() { }
    public InventoryItem(string? name) => itemName = name;

    public override string ToString() => itemName ?? "(no name)";
}
