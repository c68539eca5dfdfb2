/*
 * Puts one item record into the level's Inventory or takes it out again; the inventory is looked
 * up on creation, and without one a pick-up only plays its sound.
 */
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>A thing the player picks up into the inventory.</summary>
public class Interactable_Item : Interactable
{
    public InventoryItem inventoryItem = new();
    public Inventory? inventory;
    public List<SoundClip> interactSounds = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        inventory = Scene.FindFirst<Inventory>();
    }

    protected override Prompt DefaultPrompt => Prompt.Take;

    public void AddToInventory()
    {
        PlayInteractSound(interactSounds, playAtPosition: true);
        inventory?.AddItem(inventoryItem);
    }

    /// <summary>
    /// Inventory.RemoveItem compares by reference, so another record with the same name stays.
    /// </summary>
    public void RemoveFromInventory() => inventory?.RemoveItem(inventoryItem);
}
