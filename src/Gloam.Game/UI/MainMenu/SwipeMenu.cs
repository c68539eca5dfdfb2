using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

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
    public bool soundPlayed;
    public float scrollSpeed = 2f;
    public float speedToAutoSelectElement = 1f;
    public float scrollPosition;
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
        for (int i = 1; i < position.Length; i++)
            if (MathF.Abs(position[i] - scrollPosition) < MathF.Abs(position[best] - scrollPosition)) best = i;
        return best;
    }

    private void SelectNearestLevelButton()
    {
        var content = scrollView?.content;
        if (content == null) return;
        int n = position.Length;
        if (n == 1 && content.ChildCount > 0)
        {
            Select(0, content);
            return;
        }
        if (n < 2) return;
        float half = 0.5f / (n - 1);
        for (int i = 0; i < n && i < content.ChildCount; i++)
        {
            float a = position[i];
            if (a - half < scrollPosition && scrollPosition < a + half) Select(i, content);
        }
    }

    private void Select(int i, Transform content)
    {
        PlaySwipeSound(i);
        currentSelectedLevelIndex = i;
        float t = T;
        for (int k = 0; k < content.ChildCount; k++)
        {
            var child = content.GetChild(k);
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
        int i = Math.Clamp(currentSelectedLevelIndex + step, 0, position.Length - 1);
        bar.value = position[i];
        scrollView?.scrollRect?.StopMovement();
    }

    private void DetectScrollBarMoving()
    {
        var rect = scrollView?.scrollRect;
        float speed = rect?.Velocity.Length() ?? 0f;
        isScrollBarMoving = isDragging || speed >= speedToAutoSelectElement;
    }
}
