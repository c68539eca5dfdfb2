namespace Gloam.Game;

/// <summary>
/// What the prompt says about the thing looked at: a Game table entry ("prompt.read"), and the items it
/// still needs when the entry names them ("Locked. Needs: {0}"). No entry: nothing to do there, no prompt.
/// </summary>
public readonly record struct Prompt(string? Entry, IReadOnlyList<InventoryItem>? Needs = null)
{
    public static readonly Prompt None = new(null);
    public static readonly Prompt Interact = new("prompt.interact");
    public static readonly Prompt Read = new("prompt.read");
    public static readonly Prompt Take = new("prompt.take");
    public static readonly Prompt Open = new("prompt.open");
    public static readonly Prompt Close = new("prompt.close");
    public static readonly Prompt Pull = new("prompt.pull");
    public static readonly Prompt Unscrew = new("prompt.unscrew");
    public static readonly Prompt Crank = new("prompt.crank");
    public static readonly Prompt Use = new("prompt.use");
    public static readonly Prompt Unlock = new("prompt.unlock");
    public static readonly Prompt Locked = new("prompt.locked");
    public static readonly Prompt Barred = new("prompt.barred");
    public static readonly Prompt ClimbDown = new("prompt.climbDown");

    public static Prompt LockedNeeding(IReadOnlyList<InventoryItem> items) => new("prompt.lockedNeeds", items);
    public static Prompt Needing(IReadOnlyList<InventoryItem> items) => new("prompt.needs", items);

    /// <summary>The Game table entry naming an item in the carried strip and in prompts.</summary>
    public static string ItemEntry(string? itemName) => "item." + itemName;
}
