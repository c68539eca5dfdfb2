/*
 * Checks what the player can look up later: the journal of notes read and the strip naming carried
 * items. The journal tests use a NoteRoom with a UI_Journal added to its HUD, read notes by
 * interacting and closing, and then look at the stored entries or the open page. The strip test
 * builds its own small scene and uses the game's real localization folder.
 */
using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Game.Tests.Notes;

public class JournalAndCarriedTests
{
    /// <summary>
    /// Adds the journal to the HUD object before Settle runs, so it starts up with the rest of the
    /// room. The caller owns the room and must dispose it.
    /// </summary>
    private static (NoteRoom Room, UI_Journal Journal) RoomWithJournal()
    {
        var room = new NoteRoom();
        var journal = room.Hud.SceneObject.AddComponent<UI_Journal>();
        room.Rig.Settle();
        return (room, journal);
    }

    [Fact]
    public void Notes_read_go_into_the_journal_once_each_in_the_order_first_read()
    {
        var (room, _) = RoomWithJournal();
        // A tuple taken apart cannot be declared with using, so this second name is what disposes
        // the room.
        using var _r = room;
        // B is read twice, so the list shows both the order of first reading and that a repeat
        // adds nothing.
        foreach (var note in new[] { room.NoteB, room.NoteA, room.NoteB })
        {
            note.Interact();
            room.Reading.StopRead();
        }
        // An entry is the table name and the key joined by a colon, not the printed text, so it
        // holds in any language.
        Assert.Equal(["NotesTest:b", "NotesTest:a"], Journal.Entries(room.Engine.Store));
    }

    [Fact]
    public void The_journal_opens_from_the_pause_on_the_last_note_read_turns_pages_and_goes_back_on_cancel()
    {
        var (room, journal) = RoomWithJournal();
        using var _r = room;
        var rig = room.Rig;
        room.NoteA.Interact(); room.Reading.StopRead();
        // Read last, so the journal must open on this note, while index 0 is Note A.
        room.NoteB.Interact(); room.Reading.StopRead();
        room.Menus.ShowPauseScreen();
        rig.H.Step();

        // The room's pause screen is made empty, so this button must have been added to it at run
        // time.
        var button = room.Menus.pauseScreen!.Transform.Find("journal")?.SceneObject.GetComponent<Button>();
        Assert.NotNull(button);
        button.onClick.Invoke();
        rig.H.Step();
        Assert.True(journal.IsOpen);
        Assert.False(room.Menus.pauseScreen.ActiveSelf);
        Assert.Equal("Second note.", journal.Page.Text);

        journal.ShowNote(0);
        Assert.Equal("Do not open the cellar.", journal.Page.Text);
        // The new language's text arrives on a later step, so a frame runs before the page is
        // shown again.
        room.Engine.Localization.SelectedLocale = room.De;
        rig.H.Step();
        journal.ShowNote(0);
        Assert.Equal("Öffne den Keller nicht.", journal.Page.Text);

        rig.Input.Tap("UI/Cancel");
        rig.H.Step();
        rig.H.Step();
        Assert.False(journal.IsOpen);
        // Cancel goes back one level only: the journal closes but the game stays paused.
        Assert.True(room.Menus.isInPause);
        Assert.True(room.Menus.pauseScreen.ActiveSelf);
    }

    /// <summary>
    /// Takes the strip through its three triggers: items added, items removed and the inventory
    /// key.
    /// </summary>
    [Fact]
    public void The_carried_strip_names_what_is_carried_on_each_change_and_on_the_key_then_goes()
    {
        using var h = new Harness();
        h.Engine.Localization.LoadFolder(Path.Combine(ContentLocator.Find()!, "localization"));
        h.Engine.Localization.SelectedLocale = h.Engine.Localization.GetLocale("en");
        var input = new Gloam.Engine.Input.ActionDriver(h.Engine.Input);
        Inventory inventory = null!;
        UI_Inventory ui = null!;
        Text text = null!;
        h.Build(s =>
        {
            inventory = s.CreateObject("Player").AddComponent<Inventory>();
            var hud = s.CreateObject("HUD");
            var strip = s.CreateObject("Strip", hud.Transform);
            strip.AddComponent<UiRect>();
            text = s.CreateObject("Text", strip.Transform).AddComponent<Text>();
            ui = hud.AddComponent<UI_Inventory>();
            ui.strip = strip;
            ui.text = text;
        });
        h.Step();
        // An inventory that has not changed must not bring up the strip at the start.
        Assert.False(ui.IsShowing);

        var key = new InventoryItem("HouseKey");
        inventory.AddItem(key);
        // Both items are added within one frame and must appear in one line, in the order added.
        inventory.AddItem(new InventoryItem("Fuse"));
        h.Step();
        Assert.True(ui.IsShowing);
        Assert.Equal("Carried:  House key  ·  Fuse", text.text);
        // Longer than the strip stays up, so it must have hidden itself.
        h.RunSeconds(4);
        Assert.False(ui.IsShowing);

        inventory.RemoveItem(key);
        h.Step();
        Assert.Equal("Carried:  Fuse", text.text);
        h.RunSeconds(4);
        inventory.RemoveItemByName("Fuse");
        // Lets the strip from the last removal go, so the next showing can only come from the key.
        h.RunSeconds(4);

        h.Engine.Localization.SelectedLocale = h.Engine.Localization.GetLocale("pt");
        input.Tap("Player/Inventory");
        h.Step();
        Assert.True(ui.IsShowing);
        // With nothing carried, the key still shows a line, here in Portuguese.
        Assert.Equal("Nada comigo", text.text);
    }
}
