using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The main menu's panels and scene loads.</summary>
public class UI_MainMenu : Behaviour
{
    public SceneObject? mainMenuObject;
    public SceneObject? settingsView;
    public SceneObject? tutorialView;
    public SceneObject? levelSelectionView;

    /// <summary>
    /// Loads the name exactly as given. The lock check lives in
    /// UI_LevelSelectionMenu.LoadSelectedLevel, so a call here is not held back by a locked level.
    /// </summary>
    public void LoadScene(string sceneName) => Scenes.LoadScene(sceneName);

    public void OpenSettings()
    {
        mainMenuObject?.SetActive(false);
        settingsView?.SetActive(true);
    }

    public void OpenTutorial()
    {
        mainMenuObject?.SetActive(false);
        tutorialView?.SetActive(true);
    }

    /// <summary>Opens the level selection from the main menu (the panels switch in code, not only in data).</summary>
    public void OpenLevelSelection()
    {
        mainMenuObject?.SetActive(false);
        levelSelectionView?.SetActive(true);
    }

    public void QuitGame() => App.Quit();
}

/// <summary>Acts on the swipe menu's selected chapter or level.</summary>
public class UI_LevelSelectionMenu : Behaviour
{
    public SwipeMenu? swipeMenu;
    public SceneObject? mainMenuObject;
    public SceneObject? levelSelectionMenuObject;
    public SceneObject? chapterMenu;

    public void OpenMainMenu()
    {
        levelSelectionMenuObject?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }

    public void LoadSelectedLevel()
    {
        var selected = swipeMenu?.currentSelectedButton;
        // The lock is asked again here because a locked button can still be swiped to and
        // selected.
        if (selected == null || !selected.GetLevelSave()) return;
        // A selected chapter has no LevelButton, so level is null and nothing loads.
        var level = selected.GetComponent<LevelButton>();
        if (level != null && !string.IsNullOrEmpty(level.levelNameToLoad)) Scenes.LoadScene(level.levelNameToLoad);
    }

    public void OpenSelectedChapter()
    {
        var selected = swipeMenu?.currentSelectedButton;
        if (selected == null || !selected.GetLevelSave() || swipeMenu == null) return;
        var chapter = selected.GetComponent<ChapterButton>();
        if (chapter?.menuToOpen == null) return;
        chapter.menuToOpen.SetActive(true);
        swipeMenu.scrollView = chapter.menuToOpen.GetComponent<ScrollView>();
        swipeMenu.InitializePositions();
        swipeMenu.ShowFirstUnfinished();
        chapterMenu?.SetActive(false);
    }
}

/// <summary>Wires the level-selection buttons and switches between the chapter list and a level list.</summary>
public class LevelSelectionMenu_ButtonsController : Behaviour
{
    public Button? menuButton;
    public Button? selectLevelButton;
    public Button? selectChapterButton;
    public Button? backToChaptersButton;
    public SceneObject? mainMenu;
    public SceneObject? chapterMenu;
    public SceneObject? levelSelectionMenu;
    public UI_LevelSelectionMenu? uiLevelSelectionMenu;
    public SwipeMenu? swipeMenu;
    public ScrollView? chaptersScrollView;

    protected override void OnCreate()
    {
        menuButton?.onClick.AddListener(OnPressMenuButton);
        selectLevelButton?.onClick.AddListener(OnPressSelectLevelButton);
        selectChapterButton?.onClick.AddListener(OnPressSelectChapterButton);
        backToChaptersButton?.onClick.AddListener(OnPressSelectBackToChaptersButton);
    }

    public void OnPressMenuButton()
    {
        mainMenu?.SetActive(true);
        levelSelectionMenu?.SetActive(false);
    }

    public void OnPressSelectLevelButton() => uiLevelSelectionMenu?.LoadSelectedLevel();

    public void OnPressSelectChapterButton()
    {
        var selected = swipeMenu?.currentSelectedButton;
        // The same test as in OpenSelectedChapter, made first so that a locked chapter does not
        // swap the buttons while its list stays closed.
        if (selected == null || !selected.GetLevelSave()) return;
        menuButton?.SceneObject.SetActive(false);
        selectChapterButton?.SceneObject.SetActive(false);
        selectLevelButton?.SceneObject.SetActive(true);
        backToChaptersButton?.SceneObject.SetActive(true);
        uiLevelSelectionMenu?.OpenSelectedChapter();
    }

    public void OnPressSelectBackToChaptersButton()
    {
        menuButton?.SceneObject.SetActive(true);
        selectChapterButton?.SceneObject.SetActive(true);
        selectLevelButton?.SceneObject.SetActive(false);
        backToChaptersButton?.SceneObject.SetActive(false);
        chapterMenu?.SetActive(true);
        if (swipeMenu == null) return;
        // Hides the level list while scrollView still points at it. Once the next line has run,
        // that reference is gone and the level list would stay visible.
        swipeMenu.scrollView?.SceneObject.SetActive(false);
        swipeMenu.scrollView = chaptersScrollView;
        chaptersScrollView?.SceneObject.SetActive(true);
        // Chapters and levels can differ in number, so the snap positions are rebuilt for the
        // chapter list.
        swipeMenu.InitializePositions();
    }
}

/// <summary>One swiped list: its scrollbar (the position), scroll area (the velocity) and content (the buttons).</summary>
public class ScrollView : Behaviour
{
    public Scrollbar? scrollBar;
    public ScrollRect? scrollRect;
    public Transform? content;
}

/// <summary>A chapter or level button, locked until its prerequisite level has been passed.</summary>
public class LevelSelectorButton : Behaviour
{
    /// <summary>
    /// Name of the level that must be passed first; empty means the button is unlocked from the
    /// start.
    /// </summary>
    public string levelToUnlockThis = "";
    public SceneObject? lockObject;

    protected override void OnCreate() => OnButtonCreate();

    protected virtual void OnButtonCreate()
    {
        // Touches the lock only when unlocked, so a locked button relies on lockObject already
        // being active in the scene. It runs at creation, so a level passed later does not clear
        // the lock picture on a living button.
        if (GetLevelSave()) lockObject?.SetActive(false);
    }

    /// <summary>
    /// Unlocked when no prerequisite is named or when its stored flag is exactly 1. With
    /// levelToUnlockThis "Cave" the key read is "Cave_PASSED"; a key that was never written gives
    /// 0, hence locked.
    /// </summary>
    public virtual bool GetLevelSave()
        => string.IsNullOrEmpty(levelToUnlockThis) || Store.GetInt(levelToUnlockThis + "_PASSED", 0) == 1;

    /// <summary>Open, with something in it not yet passed: where the list opens.</summary>
    public virtual bool IsUnfinished() => GetLevelSave();
}

public class LevelButton : LevelSelectorButton
{
    public string levelNameToLoad = "";
    public string LockedImage = "";
    public Image? image;
    /// <summary>Shown once the level has been passed.</summary>
    public SceneObject? finishedMark;
    /// <summary>The plate's number, hidden once the card shows a picture of the level.</summary>
    public SceneObject? numeral;

    private bool _pictured, _unlocked;

    protected override void OnButtonCreate()
    {
        _unlocked = GetLevelSave();
        if (_unlocked) lockObject?.SetActive(false);
        else if (image != null) image.sprite = LockedImage;
        finishedMark?.SetActive(IsPassed());
    }

    // a picture of the level, drawn in the window the first time the card is shown (none headless)
    protected override void OnFrame()
    {
        // a locked level keeps its plate: its picture would show what is still to come
        if (_pictured || !_unlocked || image == null || string.IsNullOrEmpty(levelNameToLoad) || LevelPictures.Current is not { } pictures) return;
        var name = pictures.Find(Engine, levelNameToLoad);
        if (name == null) return;
        _pictured = true;
        image.sprite = name;
        image.color = Vector4.One;
        numeral?.SetActive(false);
    }

    public bool IsPassed() => !string.IsNullOrEmpty(levelNameToLoad) && Store.GetInt(levelNameToLoad + "_PASSED", 0) == 1;

    public override bool IsUnfinished() => GetLevelSave() && !IsPassed();
}

public class ChapterButton : LevelSelectorButton
{
    public SceneObject? menuToOpen;
    public string LockedImage = "";
    public Image? UnlockedImage;
    public Text? lockedChapterLabel;

    public override bool IsUnfinished()
    {
        if (!GetLevelSave()) return false;
        var content = menuToOpen?.GetComponent<ScrollView>()?.content;
        if (content == null) return true;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject.GetComponent<LevelSelectorButton>()?.IsUnfinished() == true) return true;
        return false;
    }

    protected override void OnButtonCreate()
    {
        if (GetLevelSave())
        {
            lockObject?.SetActive(false);
            return;
        }
        if (UnlockedImage != null) UnlockedImage.sprite = LockedImage;
        if (lockedChapterLabel != null) lockedChapterLabel.text = "CHAPTER IS LOCKED";
    }
}

/// <summary>
/// Drives the visible list: snaps to the nearest button after a release, enlarges the selected one, plays a
/// swipe sound on each change of selection.
/// </summary>
public class SwipeMenu : Behaviour
{
    public ScrollView? scrollView;
    public int currentSelectedLevelIndex;
    public LevelSelectorButton? currentSelectedButton;
    public SoundClip[] swipeLevelSounds = [];
    public AudioSource? swipeLevelEmitter;
    /// <summary>
    /// Set by a change of selection and cleared on the next pass that finds the selection
    /// unchanged. Changes on consecutive frames therefore give one sound, not one each.
    /// </summary>
    public bool soundPlayed;
    public float scrollSpeed = 2f;
    /// <summary>
    /// Scroll velocity at or above which the list counts as still moving and snapping waits.
    /// </summary>
    public float speedToAutoSelectElement = 1f;
    public float scrollPosition;
    /// <summary>
    /// Scrollbar value of each button, from 0 for the first to 1 for the last, in child order.
    /// </summary>
    public float[] position = [];
    public bool isDragging;
    public bool isScrollBarMoving;

    protected override void OnCreate() => InitializePositions();

    protected override void OnStart() => SelectNearestLevelButton();

    // the chapter list opens where the player left off, like each chapter's level list
    protected override void OnEnable() => ShowFirstUnfinished();

    /// <summary>Puts the list at its first open entry not yet passed (the first entry when all are passed or none is open).</summary>
    public void ShowFirstUnfinished()
    {
        var content = scrollView?.content;
        var bar = scrollView?.scrollBar;
        if (content == null || bar == null || position.Length == 0) return;
        int at = 0;
        for (int i = 0; i < content.ChildCount && i < position.Length; i++)
            if (content.GetChild(i).SceneObject.GetComponent<LevelSelectorButton>()?.IsUnfinished() == true) { at = i; break; }
        // a list that has just been shown has no layout yet and takes its position from its content: hold the
        // bar at the entry for the first frames, until the list follows it
        _openAt = at;
        // the first entry is where a list starts anyway
        _openFrames = at > 0 ? 3 : 0;
        if (at == 0) bar.value = position[0];
        HoldOpenPosition();
        // no swipe sound for where the list opens, and the chosen card is at full size at once
        currentSelectedLevelIndex = at;
        currentSelectedButton = content.GetChild(at).SceneObject.GetComponent<LevelSelectorButton>();
        for (int k = 0; k < content.ChildCount; k++)
            content.GetChild(k).LocalScale = k == at ? new Vector3(1f, 1f, 0f) : new Vector3(0.8f, 0.8f, 0f);
    }

    public void InitializePositions()
    {
        int n = scrollView?.content?.ChildCount ?? 0;
        // Five buttons give 0, 0.25, 0.5, 0.75 and 1. A single one keeps the array's initial 0,
        // and an empty or missing list gives an empty array.
        position = new float[n];
        // a single button sits at 0; the spacing is undefined for fewer than two
        if (n >= 2)
            for (int i = 0; i < n; i++) position[i] = i * (1f / (n - 1));
    }

    private int _openAt, _openFrames;

    private void HoldOpenPosition()
    {
        var bar = scrollView?.scrollBar;
        if (_openFrames <= 0 || bar == null || _openAt >= position.Length) return;
        _openFrames--;
        bar.value = position[_openAt];
        scrollPosition = bar.value;
        scrollView?.scrollRect?.StopMovement();
    }

    protected override void OnFrame()
    {
        HoldOpenPosition();
        HandleInput();
        SelectNearestLevelButton();
        DetectScrollBarMoving();
    }

    /// <summary>
    /// Share of the remaining distance covered this frame. At speed 2 and 1/60 s it is about 0.033;
    /// a 0.7 s frame would give 1.4 and is capped at 1, so the movement lands on its target instead
    /// of overshooting.
    /// </summary>
    private float T => Math.Clamp(scrollSpeed * Time.DeltaTime, 0f, 1f);

    private void HandleInput()
    {
        var bar = scrollView?.scrollBar;
        if (bar == null) return;
        scrollPosition = bar.value;
        if (Input.MouseLeftPressed || Input.PrimaryTouchPressed)
        {
            isDragging = true;
            return;
        }
        // The first frame after a release only ends the drag. DetectScrollBarMoving then measures
        // the leftover velocity, so a fling can coast before snapping begins.
        if (isDragging)
        {
            isDragging = false;
            return;
        }
        int n = position.Length;
        if (n == 0) return;
        float target = float.NaN;
        for (int i = 0; i < n; i++)
        {
            float a = position[i];
            // These windows are narrower than the spacing and leave gaps. With five buttons each
            // reaches 0.1 to either side, so 0.12 is in neither the window of 0 nor that of 0.25,
            // and the search below picks 0, at distance 0.12 against 0.13.
            if (a - 0.5f / n < scrollPosition && scrollPosition < a + 0.5f / n) { target = a; break; }
        }
        if (float.IsNaN(target)) target = position[FindNearestPosition()];
        if (isScrollBarMoving) return;
        float v = bar.value;
        bar.value = v + (target - v) * T;
    }

    private int FindNearestPosition()
    {
        int best = 0;
        // The strict comparison keeps the lower index on a tie. Callers must ensure the array is
        // not empty, as index 0 is returned regardless.
        for (int i = 1; i < position.Length; i++)
            if (MathF.Abs(position[i] - scrollPosition) < MathF.Abs(position[best] - scrollPosition)) best = i;
        return best;
    }

    private void SelectNearestLevelButton()
    {
        var content = scrollView?.content;
        if (content == null) return;
        int n = position.Length;
        // Handled apart because the half spacing below would divide by zero for one button.
        if (n == 1 && content.ChildCount > 0)
        {
            Select(0, content);
            return;
        }
        if (n < 2) return;
        // Half the spacing, so neighbouring ranges meet without overlapping. With five buttons it
        // is 0.125, and a position of 0.3 selects index 1, whose range is 0.125 to 0.375. Exactly
        // on a midpoint neither matches and the earlier selection stands.
        float half = 0.5f / (n - 1);
        for (int i = 0; i < n && i < content.ChildCount; i++)
        {
            float a = position[i];
            if (a - half < scrollPosition && scrollPosition < a + half) Select(i, content);
        }
    }

    private void Select(int i, Transform content)
    {
        // Must come before the index is stored, because the sound is decided by comparing the new
        // index with the old one.
        PlaySwipeSound(i);
        currentSelectedLevelIndex = i;
        float t = T;
        for (int k = 0; k < content.ChildCount; k++)
        {
            var child = content.GetChild(k);
            // Eases the selected child towards full size and the rest towards 0.8. As this moves
            // only a fraction per call, Select has to run every frame, not just when the selection
            // changes.
            float goal = k == i ? 1f : 0.8f;
            var s = child.LocalScale;
            child.LocalScale = new Vector3(s.X + (goal - s.X) * t, s.Y + (goal - s.Y) * t, 0f);
        }
        currentSelectedButton = content.GetChild(i).SceneObject.GetComponent<LevelSelectorButton>();
    }

    private void PlaySwipeSound(int index)
    {
        if (index == currentSelectedLevelIndex)
        {
            soundPlayed = false;
            return;
        }
        if (soundPlayed) return;
        if (swipeLevelEmitter != null && swipeLevelSounds.Length > 0)
        {
            swipeLevelEmitter.clip = swipeLevelSounds[Random.Index(swipeLevelSounds.Length)];
            swipeLevelEmitter.Play();
        }
        soundPlayed = true;
    }

    /// <summary>Steps the list one button on (keyboard and gamepad reach the list through arrow buttons).</summary>
    public void SelectNext() => StepSelection(1);

    public void SelectPrevious() => StepSelection(-1);

    private void StepSelection(int step)
    {
        var bar = scrollView?.scrollBar;
        if (bar == null || position.Length == 0) return;
        // Clamped, so stepping past either end stays there: with five buttons, index 4 plus 1
        // remains 4.
        int i = Math.Clamp(currentSelectedLevelIndex + step, 0, position.Length - 1);
        // Only the scrollbar is moved. The index, button and sound follow when the next frame
        // reads this value back.
        bar.value = position[i];
        // Ends leftover scroll velocity, which could otherwise carry the list away from the chosen
        // button.
        scrollView?.scrollRect?.StopMovement();
    }

    private void DetectScrollBarMoving()
    {
        var rect = scrollView?.scrollRect;
        float speed = rect?.Velocity.Length() ?? 0f;
        isScrollBarMoving = isDragging || speed >= speedToAutoSelectElement;
    }
}
