/*
 * Checks chapter and level selection on a small scene built in code: which buttons are locked,
 * which one the scroll position selects, how the list snaps to it, and how control passes between
 * the chapter list and a level list. The fixture builds both lists and one SwipeMenu, which drives
 * whichever list its scrollView points at. Tests move that list's bar, step the harness so the
 * menu reacts, then read the selection or call the buttons controller. Selection is worked out
 * during a step, so a test must step after moving the bar and before pressing a button.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class LevelSelectionTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ScriptedInputDevices Devices = new();
        public readonly Harness H;
        public SwipeMenu Swipe = null!;
        public ScrollView Chapters = null!;
        public ScrollView ChapterOneLevels = null!;
        public LevelSelectionMenu_ButtonsController Buttons = null!;
        public AudioSource Emitter = null!;
        public SceneObject ChapterMenu = null!;

        /// <summary>
        /// With nothing stored, only the first entry of each list is open: chapter 1 needs L03,
        /// chapter 2 needs L06, and level 1 needs L01.
        /// </summary>
        public Fixture(int chapters = 4, int levels = 3, Action<KeyValueStore>? store = null)
        {
            H = new Harness(new EngineOptions { InputDevices = Devices });
            store?.Invoke(H.Engine.Store);
            H.Build(s =>
            {
                ChapterMenu = s.CreateObject("ChapterMenu");
                // Built before the chapters because the first chapter button takes this list's
                // object as its menuToOpen. Entry 0 gives no prerequisite and level L01; entry 1
                // gives prerequisite L01 and level L02.
                var levelList = List(s, "Levels", null, levels, i => (i == 0 ? "" : "L0" + i, "L0" + (i + 1)), chapter: false);
                levelList.SceneObject.SetActive(false);
                ChapterOneLevels = levelList;
                Chapters = List(s, "Chapters", ChapterMenu.Transform, chapters, i => (i == 0 ? "" : "L0" + (i * 3), ""), chapter: true);

                var swipeObj = s.CreateObject("Swipe");
                Emitter = swipeObj.AddComponent<AudioSource>();
                Swipe = swipeObj.AddComponent<SwipeMenu>();
                Swipe.scrollView = Chapters;
                Swipe.swipeLevelEmitter = Emitter;
                Swipe.swipeLevelSounds = [new SoundClip("swipe", new float[64], 1, 44100)];
                var logic = swipeObj.AddComponent<UI_LevelSelectionMenu>();
                logic.swipeMenu = Swipe;
                logic.chapterMenu = ChapterMenu;
                Buttons = swipeObj.AddComponent<LevelSelectionMenu_ButtonsController>();
                Buttons.uiLevelSelectionMenu = logic;
                Buttons.swipeMenu = Swipe;
                Buttons.chaptersScrollView = Chapters;
                Buttons.chapterMenu = ChapterMenu;
            });
        }

        /// <summary>
        /// Tests reach button i through content.GetChild(i), so nothing but the buttons may be
        /// parented to the content. With n = 0 the content stays empty and entry is not called.
        /// </summary>
        private ScrollView List(Scene s, string name, Transform? parent, int n, Func<int, (string prereq, string level)> entry, bool chapter)
        {
            var o = s.CreateObject(name, parent);
            var view = o.AddComponent<ScrollView>();
            view.scrollBar = s.CreateObject(name + "Bar", o.Transform).AddComponent<Scrollbar>();
            var content = s.CreateObject("Content", o.Transform);
            view.content = content.Transform;
            for (int i = 0; i < n; i++)
            {
                var b = s.CreateObject(name + i, content.Transform);
                var lockObj = s.CreateObject("Lock", b.Transform);
                var (prereq, level) = entry(i);
                if (chapter)
                {
                    var c = b.AddComponent<ChapterButton>();
                    c.levelToUnlockThis = prereq;
                    c.lockObject = lockObj;
                    c.LockedImage = "locked";
                    c.UnlockedImage = b.AddComponent<Image>();
                    c.UnlockedImage.sprite = "chapter";
                    c.lockedChapterLabel = s.CreateObject("Label", b.Transform).AddComponent<Text>();
                    // The other chapters keep no menu to open, so tests that open a chapter must
                    // have index 0 selected.
                    if (i == 0) c.menuToOpen = ChapterOneLevels.SceneObject;
                }
                else
                {
                    var l = b.AddComponent<LevelButton>();
                    l.levelToUnlockThis = prereq;
                    l.lockObject = lockObj;
                    l.levelNameToLoad = level;
                    l.LockedImage = "locked";
                    l.image = b.AddComponent<Image>();
                    l.image.sprite = "thumb";
                }
            }
            return view;
        }

        /// <summary>
        /// Looked up through the menu on each use, so after a chapter opens this is the level
        /// list's bar and no longer the chapters' one.
        /// </summary>
        public Scrollbar Bar => Swipe.scrollView!.scrollBar!;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// An empty prerequisite is open with nothing stored. Otherwise the stored value has to be
    /// exactly 1: a missing key, 0 and 2 all leave the button locked.
    /// </summary>
    [Theory]
    [InlineData("", null, true)]
    [InlineData("L01_Awakening", 1, true)]
    [InlineData("L01_Awakening", 0, false)]
    [InlineData("L01_Awakening", 2, false)]
    [InlineData("L01_Awakening", null, false)]
    public void Unlock_rule_reads_the_prerequisites_passed_key(string prereq, int? stored, bool unlocked)
    {
        using var h = new Harness();
        // Stored before the scene is built, so the value is there when the button first sets its
        // lock and picture.
        if (stored is int v) h.Engine.Store.SetInt("L01_Awakening_PASSED", v);
        LevelButton button = null!;
        SceneObject lockObj = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Level");
            lockObj = s.CreateObject("Lock", o.Transform);
            button = o.AddComponent<LevelButton>();
            button.levelToUnlockThis = prereq;
            button.lockObject = lockObj;
            button.LockedImage = "locked";
            button.image = o.AddComponent<Image>();
            button.image.sprite = "thumb";
        });
        Assert.Equal(unlocked, button.GetLevelSave());
        Assert.Equal(!unlocked, lockObj.ActiveSelf);
        Assert.Equal(unlocked ? "thumb" : "locked", button.image!.sprite);
    }

    [Fact]
    public void Locked_chapter_shows_the_locked_picture_and_label()
    {
        using var f = new Fixture();
        // Chapter 1 needs L03, which is not stored; chapter 0 has no prerequisite and keeps the
        // sprite it was built with.
        var locked = f.Chapters.content!.GetChild(1).SceneObject.GetComponent<ChapterButton>()!;
        Assert.Equal("locked", locked.UnlockedImage!.sprite);
        Assert.Equal("CHAPTER IS LOCKED", locked.lockedChapterLabel!.text);
        Assert.True(locked.lockObject!.ActiveSelf);
        var open = f.Chapters.content!.GetChild(0).SceneObject.GetComponent<ChapterButton>()!;
        Assert.Equal("chapter", open.UnlockedImage!.sprite);
        Assert.False(open.lockObject!.ActiveSelf);
    }

    [Fact]
    public void Four_buttons_anchor_evenly_and_a_quarter_selects_the_second_and_snaps_toward_it()
    {
        using var f = new Fixture(chapters: 4);
        f.H.Step();
        // n buttons leave n - 1 gaps, so four buttons sit 1/3 apart from 0 to 1.
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], f.Swipe.position);
        Assert.Equal(0, f.Swipe.currentSelectedLevelIndex);

        // The border between the first two anchors is at 1/6, about 0.167, so 0.25 already belongs
        // to the second.
        f.Bar.value = 0.25f;
        f.H.Step();
        Assert.Equal(1, f.Swipe.currentSelectedLevelIndex);
        Assert.Same(f.Chapters.content!.GetChild(1).SceneObject.GetComponent<ChapterButton>(), f.Swipe.currentSelectedButton);
        // One frame closes 2 * (1/60) of the remaining distance: from 0.25 toward 0.3333 that is
        // 0.0833 * 0.0333, which puts the bar at about 0.25278.
        float t = 2f / 60f;
        Assert.Equal(0.25f + (1f / 3f - 0.25f) * t, f.Bar.value, 5);
        // Each frame leaves 29/30 of the gap, so after 300 frames far less than the three compared
        // decimals remains.
        f.H.RunFrames(300);
        Assert.Equal(1f / 3f, f.Bar.value, 3);
        // the selected button grows toward 1, the others shrink toward 0.8
        Assert.Equal(1f, f.Chapters.content!.GetChild(1).LocalScale.X, 2);
        Assert.Equal(0.8f, f.Chapters.content!.GetChild(0).LocalScale.X, 2);
    }

    [Fact]
    public void Nothing_snaps_while_pressed_nor_on_the_release_frame()
    {
        using var f = new Fixture(chapters: 4);
        f.H.Step();
        f.Devices.SetMouseButton(MouseButton.Left, true);
        // Off every anchor on purpose, so that any snapping would show as a changed value.
        f.Bar.value = 0.25f;
        f.H.RunFrames(3);
        Assert.Equal(0.25f, f.Bar.value);
        f.Devices.SetMouseButton(MouseButton.Left, false);
        f.H.Step();
        Assert.Equal(0.25f, f.Bar.value);
        // movement detection lags a frame: the next one still sees the drag, then snapping starts
        f.H.RunFrames(2);
        Assert.True(f.Bar.value > 0.25f);
    }

    [Fact]
    public void One_swipe_sound_per_change_of_selection_and_none_at_start_or_standing_still()
    {
        using var f = new Fixture(chapters: 4);
        int plays = 0;
        // Clearing the clip first makes a non-null clip after the step mean that a swipe sound was
        // chosen in this very frame.
        void Frame()
        {
            f.Emitter.clip = null;
            f.H.Step();
            if (f.Emitter.clip != null) plays++;
        }
        Frame();
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, plays);
        // 0.3 is nearest to the anchor at 1/3, so the selection goes from 0 to 1 once; the frames
        // spent snapping afterwards must add no sound. Likewise 0.7 is nearest to 2/3.
        f.Bar.value = 0.3f;
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(1, plays);
        f.Bar.value = 0.7f;
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(2, plays);
    }

    [Fact]
    public void Opening_a_chapter_drives_its_list_and_back_returns_to_the_chapters()
    {
        using var f = new Fixture(chapters: 4, levels: 3);
        f.H.Step();
        f.Buttons.OnPressSelectChapterButton();
        Assert.Same(f.ChapterOneLevels, f.Swipe.scrollView);
        // Checked without another step: the call itself has to recompute the anchors for the new
        // list, here three buttons at spacing 1/2.
        Assert.Equal([0f, 0.5f, 1f], f.Swipe.position);
        Assert.True(f.ChapterOneLevels.SceneObject.ActiveSelf);
        Assert.False(f.ChapterMenu.ActiveSelf);

        f.Buttons.OnPressSelectBackToChaptersButton();
        Assert.Same(f.Chapters, f.Swipe.scrollView);
        Assert.Equal(4, f.Swipe.position.Length);
        Assert.True(f.ChapterMenu.ActiveSelf);
        Assert.False(f.ChapterOneLevels.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Locked_chapter_does_not_open_and_a_locked_level_does_not_load()
    {
        using var f = new Fixture(chapters: 2, levels: 2);
        f.H.Step();
        // Two chapters anchor at 0 and 1, so this selects the second, which is locked because L03
        // has not been passed.
        f.Bar.value = 1f;
        f.H.Step();
        Assert.Equal(1, f.Swipe.currentSelectedLevelIndex);
        f.Buttons.OnPressSelectChapterButton();
        Assert.Same(f.Chapters, f.Swipe.scrollView);

        f.Bar.value = 0f;
        // Lets the selection return to the open first chapter before the press.
        f.H.RunFrames(2);
        f.Buttons.OnPressSelectChapterButton();
        Assert.Same(f.ChapterOneLevels, f.Swipe.scrollView);
        // The level list's bar by now; its second level needs L01, which is not stored.
        f.Bar.value = 1f;
        f.H.Step();
        Assert.False(f.Swipe.currentSelectedButton!.GetLevelSave());
        f.Buttons.OnPressSelectLevelButton();
        // A requested load would need frames to take effect, so the scene name is read only after
        // some have run. "Test" is the scene the harness built.
        f.H.RunFrames(2);
        Assert.Equal("Test", f.H.Scene.Name);
        Assert.Empty(f.H.Log.Errors);
    }

    /// <summary>
    /// One button leaves no gap to divide by, so its single anchor must still come out as 0. With
    /// no buttons there is no selection, and the press at the end passes simply by not throwing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Lists_shorter_than_two_buttons_work(int count)
    {
        using var f = new Fixture(chapters: count);
        f.H.RunFrames(10);
        if (count == 1)
        {
            Assert.Equal([0f], f.Swipe.position);
            Assert.NotNull(f.Swipe.currentSelectedButton);
        }
        else
        {
            Assert.Empty(f.Swipe.position);
            Assert.Null(f.Swipe.currentSelectedButton);
            f.Buttons.OnPressSelectChapterButton();
        }
    }
}

