/*
 * Exercises the inventory together with the pick-up and requirement components that add to it and
 * check it. The tests build their own InteractionScene and dispose it at the end, so nothing
 * carries over from one to the next. Most start from the Machine helper, which supplies two
 * pick-ups and one requirement component, and call AddToInventory and RemoveFromInventory directly
 * instead of going through input. They then read the inventory list, the remaining requiringItems
 * and the completion event. The thread through them is identity: lookups go by exact name, while
 * removing a record goes by the object itself.
 */
using System.Numerics;
using Gloam.Engine;

namespace Gloam.Game.Tests.Interaction;

public class InventoryTests
{
    [Fact]
    public void Names_are_the_identity_exactly_and_case_sensitively_and_one_removal_by_name_takes_one_entry()
    {
        using var t = new InteractionScene();
        var inv = t.Inventory;
        inv.AddItem(new InventoryItem("key"));
        inv.AddItem(new InventoryItem("key"));
        Assert.False(inv.HasItem("KEY"));
        Assert.False(inv.HasItem(null));
        inv.RemoveItemByName("Key"); // nothing of that exact name
        Assert.Equal(2, inv.items.Count);
        inv.RemoveItemByName("key");
        Assert.Single(inv.items);
        Assert.True(inv.HasItem("key"));

        inv.RemoveItem(new InventoryItem("key")); // an equal name is not the same record
        Assert.Single(inv.items);
    }

    /// <summary>
    /// The scene callback fills the captured locals, so it must have run before the tuple is built.
    /// The caller takes ownership of T and has to dispose it. With no names passed, the machine
    /// starts with an empty requirement list.
    /// </summary>
    private static (Interactable_Item A, Interactable_Item B, Interactable_ItemRequire Machine, InteractionScene T) Machine(params string[] needs)
    {
        Interactable_Item a = null!, b = null!;
        Interactable_ItemRequire m = null!;
        var t = new InteractionScene((t, s) =>
        {
            a = InteractionScene.Solid(s, "Fuse", new Vector3(0, 0, 10)).AddComponent<Interactable_Item>();
            a.inventoryItem = new InventoryItem("Fuse");
            b = InteractionScene.Solid(s, "Crank", new Vector3(2, 0, 10)).AddComponent<Interactable_Item>();
            b.inventoryItem = new InventoryItem("Crank");
            m = InteractionScene.Solid(s, "Machine", new Vector3(4, 0, 10)).AddComponent<Interactable_ItemRequire>();
            // These records are separate objects from the ones the pick-ups carry, so a match
            // cannot rest on both sides sharing a reference.
            foreach (var n in needs) m.requiringItems.Add(new InventoryItem(n));
        });
        t.H.Step();
        return (a, b, m, t);
    }

    [Fact]
    public void A_requirement_takes_what_is_held_at_once_and_completes_once_on_the_press_that_has_the_rest()
    {
        var (fuse, crank, machine, t) = Machine("Fuse", "Crank");
        using var _ = t;
        int completed = 0;
        machine.OnRequireItemsComplete.AddListener(() => completed++);

        // Three presses walk the list down: nothing held leaves 2 entries, the Fuse leaves 1, and
        // the Crank leaves none and fires the event.
        machine.RemoveFromInventory(); // holds nothing
        Assert.Equal(2, machine.requiringItems.Count);
        fuse.AddToInventory();
        machine.RemoveFromInventory();
        Assert.Equal("Crank", Assert.Single(machine.requiringItems).itemName);
        Assert.Equal(0, completed);
        crank.AddToInventory();
        machine.RemoveFromInventory();
        // A further press after completion must not raise the event again, hence the count of 1
        // below.
        machine.RemoveFromInventory();
        Assert.Equal(1, completed);
        Assert.True(machine.isComplete);
        // the entries came from the items, so the names stay held for later lookups
        Assert.True(t.Inventory.HasItem("Fuse") && t.Inventory.HasItem("Crank"));
    }

    [Fact]
    public void Holding_both_completes_on_one_press_and_an_empty_requirement_completes_on_the_first()
    {
        var (fuse, crank, machine, t) = Machine("Fuse", "Crank");
        using (t)
        {
            int completed = 0;
            machine.OnRequireItemsComplete.AddListener(() => completed++);
            // Picked up in the reverse of the order required, so the order of holding must not
            // matter. One press has to clear both entries, which also catches a loop that skips an
            // entry while removing.
            crank.AddToInventory();
            fuse.AddToInventory();
            machine.RemoveFromInventory();
            Assert.Equal(1, completed);
            Assert.Empty(machine.requiringItems);
        }

        var (_, _, empty, t2) = Machine();
        using (t2)
        {
            int completed = 0;
            empty.OnRequireItemsComplete.AddListener(() => completed++);
            // With no entry outstanding the first press already completes, and the second must
            // stay silent.
            empty.RemoveFromInventory();
            empty.RemoveFromInventory();
            Assert.Equal(1, completed);
        }
    }

    [Fact]
    public void An_item_removed_after_its_own_pick_up_leaves_the_inventory_as_it_was()
    {
        var (fuse, crank, _, t) = Machine();
        using var _ = t;
        // Shares its name with the fuse's record and is added first. If the pick-up were undone by
        // name, this entry could be taken instead and the Assert.Same below would fail.
        var other = new InventoryItem("Fuse");
        t.Inventory.AddItem(other);
        fuse.AddToInventory();
        crank.RemoveFromInventory(); // never picked up: nothing
        fuse.RemoveFromInventory();
        Assert.Same(other, Assert.Single(t.Inventory.items));
    }

    [Fact]
    public void A_pick_up_plays_its_sound_at_the_item_so_it_outlives_the_deactivated_object()
    {
        var (fuse, _, _, t) = Machine();
        using var _ = t;
        fuse.SceneObject.AddComponent<Gloam.Engine.Audio.AudioSource>().playOnAwake = false;
        fuse.soundEmitter = fuse.GetComponent<Gloam.Engine.Audio.AudioSource>();
        fuse.interactSounds = InteractionScene.Clips("item_pickup", 1);
        // Baseline taken before the pick-up, so the later comparison counts just what the pick-up
        // started.
        int voices = t.H.Engine.Audio.ActiveVoiceCount;
        fuse.AddToInventory();
        // Deactivating the item would cut off a sound tied to its own emitter. The voice count
        // must stay above the baseline while that emitter is idle, so the sound has to run on a
        // voice of its own.
        fuse.SceneObject.SetActive(false);
        t.H.Step();
        Assert.True(t.H.Engine.Audio.ActiveVoiceCount > voices);
        Assert.False(fuse.soundEmitter!.IsPlaying);
        Assert.True(t.Inventory.HasItem("Fuse"));
    }
}
