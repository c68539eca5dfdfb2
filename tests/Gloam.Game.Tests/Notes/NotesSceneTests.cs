/*
 * Plays the NotesTest scene from the game's content, to check that the prefabs are wired as the
 * code expects. Load sets up the engine and brings in the scene; the one test then goes from the
 * waking cutscene to reading a note, changes the language and reads it again.
 */
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests.Notes;

/// <summary>The notes check room from content: the prefabs wired as a level holds them.</summary>
public class NotesSceneTests
{
    /// <summary>
    /// Installs the game on the engine before loading the scene, then runs one frame and checks
    /// that the scene asked for is the current one. The caller disposes the harness.
    /// </summary>
    private static Harness Load(string scene)
    {
        var root = ContentLocator.Find()!;
        var h = new Harness(GameSetup.HeadlessOptions(root));
        GameSetup.Install(h.Engine);
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        Assert.Equal(scene, h.Scene.Name);
        return h;
    }

    [Fact]
    public void The_room_wakes_on_the_cutscene_camera_then_reads_a_note_and_reprints_it_in_german()
    {
        using var h = Load("NotesTest");
        var player = h.Scene.FindFirst<Player>()!;
        var cutscene = h.Scene.FindFirst<Timeline_Awaking>()!;
        var hud = UI_Manager.UIManager;
        // One second or so into the cutscene the player must still be blocked, with its camera in
        // use and the crosshair hidden.
        h.RunFrames(60);
        Assert.True(player.playerIsBlocked);
        Assert.Same(cutscene.cameraForTimeline, h.Engine.Rendering.ViewCamera);
        Assert.False(hud.crosshairObject!.ActiveSelf);

        // Waits for the release itself and not a set time, with a limit so that a stuck cutscene
        // fails.
        h.RunUntil(() => !player.playerIsBlocked, 1000);
        Assert.True(hud.crosshairObject.ActiveSelf);
        Assert.NotSame(cutscene.cameraForTimeline, h.Engine.Rendering.ViewCamera);

        var notes = h.Scene.FindAll<Interactable_Paper>();
        Assert.Equal(2, notes.Count);
        var note = notes[0];
        string english = note.textObject!.text;
        // Compares only the first ten characters, enough to tell that the right entry was printed.
        Assert.StartsWith(h.Engine.Localization.GetString("Notes", "note.L01_Awakening.1")[..10], english);

        note.Interact();
        Assert.Equal(english, UI_Reading.UIReading.textToRead!.text);
        Assert.True(player.playerIsBlocked);
        h.Step();

        var selector = h.Scene.FindFirst<LanguageSelector>()!;
        // Goes through the dropdown as a player would, so its link to the selected locale is
        // tested too.
        selector.languageDropdown!.SetValue(1);
        h.Step();
        Assert.Equal("de", h.Engine.Localization.SelectedLocale!.Identifier);
        Assert.NotEqual(english, note.textObject.text);

        // the close button is the one bound to the view
        var close = UI_Reading.UIReading.readingUIObject!.GetComponentInChildren<Button>()!;
        // Already selected when the view opens, so submit can close it without a pointer.
        Assert.True(close.IsSelected);
        close.OnSubmit();
        Assert.False(player.playerIsBlocked);
        note.Interact();
        // The second reading must take the German print and not the text kept from the first.
        Assert.Equal(note.textObject.text, UI_Reading.UIReading.textToRead.text);
        Assert.Empty(h.Log.Errors);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }
}
