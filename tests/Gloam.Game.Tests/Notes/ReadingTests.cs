/*
 * Checks reading notes from interaction to close, in a room built in code. NoteRoom makes a
 * PlayerRig level with two locales, a HUD, the level screens, a reading view and two notes, and
 * ReadingTests uses it throughout. Interact raises the note's event, whose listener StartRead
 * opens the view; StopRead closes it and must give back what reading took. Localized text arrives
 * on a later step, so tests run a frame after each change of locale before they look at the print.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests.Notes;

/// <summary>A player in a room with the HUD, the level screens, the reading view and two notes.</summary>
internal sealed class NoteRoom : IDisposable
{
    public const string Table = "NotesTest";

    /// <summary>
    /// The rig calls the level callback while it is being built, so the properties filled there can
    /// be used as soon as the constructor returns. Without emitters the notes have nothing to play
    /// their sound on.
    /// </summary>
    public NoteRoom(bool withEmitter = true)
    {
        Rig = new PlayerRig(level: s =>
        {
            var loc = s.Engine.Localization;
            En = loc.AddLocale("en");
            De = loc.AddLocale("de");
            loc.SetTable(Table, "en", new Dictionary<string, string> { ["a"] = "Do not open the cellar.", ["b"] = "Second note." });
            loc.SetTable(Table, "de", new Dictionary<string, string> { ["a"] = "Öffne den Keller nicht.", ["b"] = "Zweite Notiz." });
            // Chosen before the notes are made, so their first print is in English.
            loc.SelectedLocale = En;

            var hud = s.CreateObject("HUD").AddComponent<UI_Manager>();
            hud.inputUIObject = s.CreateObject("Touch controls", hud.Transform);
            hud.crosshairObject = s.CreateObject("Crosshair", hud.Transform);
            Hud = hud;

            Menus = s.CreateObject("Level screens").AddComponent<UI_MenuScreens>();
            Menus.pauseAction = "Player/Pause";
            Menus.pauseScreen = s.CreateObject("Pause", Menus.Transform);
            // Hidden from the start, so that a test sees it active only after a pause.
            Menus.pauseScreen.SetActive(false);

            var view = s.CreateObject("Reading view");
            view.AddComponent<Canvas>();
            Reading = view.AddComponent<UI_Reading>();
            Reading.readingUIObject = s.CreateObject("Panel", view.Transform);
            var label = s.CreateObject("Text", Reading.readingUIObject.Transform);
            label.AddComponent<Gloam.Engine.Ui.UiRect>();
            Reading.textToRead = label.AddComponent<Text>();

            // The notes stand 3 units apart, so a ray cast down on one cannot meet the other.
            NoteA = Note(s, "Note A", "a", new Vector3(0, 1.5f, 3), withEmitter);
            NoteB = Note(s, "Note B", "b", new Vector3(3, 0.5f, 3), withEmitter);
        });
    }

    /// <summary>
    /// Builds a note as a root with collider and sound, and under it the paper with the world text.
    /// Reading hides the paper object and leaves the root active.
    /// </summary>
    private Interactable_Paper Note(Scene s, string name, string key, Vector3 at, bool withEmitter)
    {
        var root = s.CreateObject(name);
        root.Transform.Position = at;
        // Hittable casts against this layer only, so without it the note would never be found.
        root.Layer = s.Engine.Project.LayerIndex("Interactable");
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(0.3f, 0.02f, 0.4f);
        // Kept from playing on its own, so any sound heard comes from reading the note.
        if (withEmitter) root.AddComponent<AudioSource>().playOnAwake = false;
        var paper = s.CreateObject("Paper", root.Transform);
        var print = s.CreateObject("Print", paper.Transform);
        var world = print.AddComponent<WorldText>();
        // Starts hidden; the note itself must show the print once its text has been looked up.
        print.SetActive(false);
        var note = root.AddComponent<Interactable_Paper>();
        note.text = new LocalizedString(Table, key);
        note.interactColliders = [col];
        note.textObject = world;
        note.paperObject = paper;
        // A second of silence, long enough for the emitter still to be playing when the test
        // checks it.
        note.interactSounds = [new SoundClip("rustle", new float[48000], 1, 48000)];
        // The link from interaction to reading. Without this listener Interact would raise the
        // event but open nothing.
        note.OnInteract.AddListener(note.StartRead);
        return note;
    }

    public PlayerRig Rig { get; }
    public Locale En { get; private set; } = null!;
    public Locale De { get; private set; } = null!;
    public UI_Manager Hud { get; private set; } = null!;
    public UI_MenuScreens Menus { get; private set; } = null!;
    public UI_Reading Reading { get; private set; } = null!;
    public Interactable_Paper NoteA { get; private set; } = null!;
    public Interactable_Paper NoteB { get; private set; } = null!;
    public Engine.Engine Engine => Rig.H.Engine;

    public static string Printed(Interactable_Paper note) => note.textObject!.text;

    /// <summary>Does the interaction ray from above still find the note?</summary>
    public bool Hittable(Interactable_Paper note)
    {
        var mask = LayerMask.FromNames(Engine.Project, "Interactable");
        // Starts 2 above the note and reaches 5 down, so it passes the note by 3. Triggers count
        // as hits, so a collider turned into a trigger would still be found.
        return Engine.Physics.Raycast(note.Transform.Position + new Vector3(0, 2, 0), -Vector3.UnitY, out _, 5f, mask, QueryTriggers.Collide);
    }

    public void Dispose() => Rig.Dispose();
}

public class ReadingTests
{
    /// <summary>
    /// Checks every state that reading takes over, first taken and then given back. It runs twice,
    /// so anything left behind by the first closing shows in the second round.
    /// </summary>
    [Fact]
    public void Reading_a_note_takes_over_the_screen_and_closing_gives_everything_back_every_time()
    {
        using var room = new NoteRoom();
        var rig = room.Rig.Settle();
        var note = room.NoteA;
        var window = room.Engine.Window;
        // The cursor starts hidden and locked, the opposite of what reading needs, so both the
        // change and its return can be seen.
        window.CursorVisible = false;
        window.CursorMode = CursorMode.Locked;
        Assert.True(room.Hittable(note));

        for (int round = 0; round < 2; round++)
        {
            note.Interact();
            Assert.False(note.paperObject!.ActiveSelf);
            Assert.True(room.Reading.readingUIObject!.ActiveSelf);
            Assert.Equal("Do not open the cellar.", room.Reading.textToRead!.text);
            Assert.False(room.Hud.crosshairObject!.ActiveSelf);
            Assert.False(room.Hud.inputUIObject!.ActiveSelf);
            Assert.True(window.CursorVisible);
            Assert.Equal(CursorMode.Free, window.CursorMode);
            Assert.True(rig.Player.playerIsBlocked);
            Assert.True(note.soundEmitter!.IsPlaying);
            // A frame runs before the ray is cast, here and after closing, so the change to the
            // note has reached physics.
            rig.H.Step();
            Assert.False(room.Hittable(note));

            // neither walking, looking nor the pause does anything while reading
            var pos = rig.Player.Transform.Position;
            var look = rig.Camera.Rotation;
            // Walking, looking and pause are all tried within the same 20 frames while the view is
            // open.
            rig.Move(new Vector2(0, 1));
            rig.Input.Hold("Player/Look", new Vector2(40, 20));
            rig.Input.Tap("Player/Pause");
            rig.H.RunFrames(20);
            rig.StopMoving();
            rig.Input.Release("Player/Look");
            Assert.True(Vector3.Distance(pos, rig.Player.Transform.Position) < 1e-3f);
            Assert.Equal(look, rig.Camera.Rotation);
            Assert.False(room.Menus.isInPause);
            // Reading blocks the player but does not stop time, unlike the pause.
            Assert.Equal(1f, room.Engine.Time.TimeScale);

            room.Reading.StopRead();
            Assert.True(note.paperObject.ActiveSelf);
            Assert.False(room.Reading.readingUIObject.ActiveSelf);
            Assert.True(string.IsNullOrEmpty(room.Reading.textToRead.text));
            Assert.True(room.Hud.crosshairObject.ActiveSelf);
            Assert.True(room.Hud.inputUIObject.ActiveSelf);
            Assert.False(window.CursorVisible);
            Assert.Equal(CursorMode.Locked, window.CursorMode);
            Assert.False(rig.Player.playerIsBlocked);
            Assert.False(room.Menus.pauseIsBlocked);
            rig.H.Step();
            Assert.True(room.Hittable(note));

            // The same input for the same number of frames now moves the player more than 0.3,
            // which proves that the stillness above came from the block and not from a dead input.
            rig.Move(new Vector2(0, 1));
            rig.H.RunFrames(20);
            rig.StopMoving();
            Assert.True(Vector3.Distance(pos, rig.Player.Transform.Position) > 0.3f);
        }

        // and the pause works again once the view is closed
        rig.Input.Tap("Player/Pause");
        rig.H.Step();
        Assert.True(room.Menus.isInPause);
        Assert.Equal(0, room.Engine.ExceptionCount);
    }

    /// <summary>
    /// Measures two full readings, including their frames, after a first one has warmed things up.
    /// </summary>
    [Fact]
    public void A_note_read_again_allocates_nothing_and_stays_one_journal_entry()
    {
        using var room = new NoteRoom();
        var rig = room.Rig.Settle();
        void Read()
        {
            room.NoteA.Interact();
            rig.H.Step();
            room.Reading.StopRead();
            rig.H.Step();
        }
        Read(); // the view's first showing makes what it keeps
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Read();
        Read();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three readings in all, yet one entry.
        Assert.Equal(["NotesTest:a"], Journal.Entries(room.Engine.Store));
    }

    /// <summary>
    /// Covers two odd cases: closing the view when nothing was opened, and a note with no audio
    /// source.
    /// </summary>
    [Fact]
    public void A_note_without_an_emitter_opens_silently_and_closing_before_any_read_is_harmless()
    {
        using var room = new NoteRoom(withEmitter: false);
        room.Rig.H.Step();
        // No note has been read, so this must change nothing and above all not leave the player
        // blocked.
        room.Reading.StopRead();
        Assert.False(room.Rig.Player.playerIsBlocked);

        room.NoteA.Interact();
        Assert.True(room.Reading.readingUIObject!.ActiveSelf);
        // The view opens as usual and the missing emitter only means that no voice starts.
        Assert.Equal(0, room.Engine.Audio.ActiveVoiceCount);
        Assert.True(room.Rig.Player.playerIsBlocked);
        Assert.Equal(0, room.Engine.ExceptionCount);
    }

    /// <summary>
    /// Follows the printed text through changes of locale, including two in a row and one after a
    /// note is gone.
    /// </summary>
    [Fact]
    public void A_language_change_reprints_every_note_once_its_lookup_completes_and_the_next_read_uses_it()
    {
        using var room = new NoteRoom();
        var h = room.Rig.H;
        h.Step();
        // The print was made inactive, so the finished first lookup must have switched it on.
        Assert.True(room.NoteA.textObject!.SceneObject.ActiveSelf);
        Assert.Equal("Do not open the cellar.", NoteRoom.Printed(room.NoteA));
        Assert.Equal("Second note.", NoteRoom.Printed(room.NoteB));

        room.Engine.Localization.SelectedLocale = room.De;
        Assert.Equal("Do not open the cellar.", NoteRoom.Printed(room.NoteA)); // still looking up
        h.Step();
        Assert.Equal("Öffne den Keller nicht.", NoteRoom.Printed(room.NoteA));
        Assert.Equal("Zweite Notiz.", NoteRoom.Printed(room.NoteB));

        room.NoteB.Interact();
        // The view shows the same language as the print, with no further frame needed.
        Assert.Equal("Zweite Notiz.", room.Reading.textToRead!.text);
        room.Reading.StopRead();

        // two quick changes: the last lookup to complete wins
        room.Engine.Localization.SelectedLocale = room.En;
        // Set before any frame runs, so two lookups are pending together; the German text must be
        // the one that stays.
        room.Engine.Localization.SelectedLocale = room.De;
        h.Step();
        Assert.Equal("Öffne den Keller nicht.", NoteRoom.Printed(room.NoteA));

        // a destroyed note has dropped its subscription
        room.NoteB.SceneObject.Destroy();
        h.Step();
        room.Engine.Localization.SelectedLocale = room.En;
        // Gives the lookup time to finish. The remaining note must change, and the exception count
        // shows that the destroyed one did not get in the way.
        h.RunFrames(2);
        Assert.Equal("Do not open the cellar.", NoteRoom.Printed(room.NoteA));
        Assert.Equal(0, room.Engine.ExceptionCount);
    }
}
