using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The screens over a level: pause (freezes time, blocks the player), its settings view, and failure.</summary>
public class UI_MenuScreens : Behaviour
{
    public static UI_MenuScreens UIMenuScreens { get => SceneInstance<UI_MenuScreens>.Value!; set => SceneInstance<UI_MenuScreens>.Value = value; }

    public SceneObject? failedScreen;
    public SceneObject? pauseScreen;
    public SceneObject? settingsView;
    public InputActionReference? pauseAction;
    public Text? failedText;
    /// <summary>Asks before leaving for the main menu from the pause screen: the level's progress is lost.</summary>
    public SceneObject? leaveConfirm;
    /// <summary>The button that asked, which takes the focus back when the player stays.</summary>
    public Button? leaveAskedBy;
    public bool pauseIsBlocked;
    public EventHook OnShowFailedScreen = new();
    public bool isInPause;

    private Action<InputAction>? _onPause;
    private (bool Visible, CursorMode Mode)? _cursorBeforePause;
    // what held before the pause (a cutscene's hold, a hidden HUD) is what resuming gives back
    private (bool Blocked, bool Controls, bool Crosshair)? _beforePause;
    private bool _levelExiting;

    protected override void OnCreate()
    {
        UIMenuScreens = this;
        // the pause stays usable on the failure screen, so it and its settings paint over it
        if (failedScreen != null)
        {
            var t = failedScreen.Transform;
            while (t.Parent != null && t.Parent != Transform) t = t.Parent;
            if (t.Parent == Transform) t.SetSiblingIndex(0);
        }
    }

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (UIMenuScreens == this) UIMenuScreens = null!;
    }

    protected override void OnEnable()
    {
        var action = pauseAction?.Resolve(this);
        if (action == null) return;
        _onPause ??= OnPauseAction;
        action.Enable();
        action.Performed += _onPause;
    }

    protected override void OnDisable()
    {
        var action = pauseAction?.Resolve(this);
        if (action == null || _onPause == null) return;
        action.Performed -= _onPause;
        action.Disable();
    }

    private void OnPauseAction(InputAction context)
    {
        // the key that went back a step (resumed, closed a note) is not also a new pause
        if (context.Triggered && !BackOnCancel.WentBackThisFrame(this)) ShowPauseScreen();
    }

    public void ShowPauseScreen()
    {
        // the exit has frozen the world under its fade: a pause there would only let it run again
        if (isInPause || pauseIsBlocked || _levelExiting) return;
        isInPause = true;
        var hud = UI_Manager.UIManager;
        _beforePause = (PlayerInputController.PlayerInputControllerInstance?.player?.playerIsBlocked ?? false,
            hud?.inputUIObject?.ActiveSelf ?? true, hud?.crosshairObject?.ActiveSelf ?? true);
        Time.TimeScale = 0f;
        ChangePlayerBlockState(true);
        if (hud != null)
        {
            hud.ChangeInputUIVisibility(false);
            hud.ChangeCrosshairVisibility(false);
            hud.ChangeInteractUIVisibility(false);
        }
        SetFailedScreenInput(false);
        leaveConfirm?.SetActive(false);
        pauseScreen?.SetActive(true);
        // the screen's buttons are for the mouse too: free the pointer the level had captured
        _cursorBeforePause = (Engine.Window.CursorVisible, Engine.Window.CursorMode);
        FreeCursor();
    }

    public void HidePauseScreen()
    {
        if (_cursorBeforePause is { } before)
        {
            Engine.Input.SetCursor(before.Visible, before.Mode);
            _cursorBeforePause = null;
        }
        var held = _beforePause ?? (false, true, true);
        _beforePause = null;
        if (!_levelExiting) Time.TimeScale = 1f;
        pauseScreen?.SetActive(false);
        var hud = UI_Manager.UIManager;
        if (hud != null)
        {
            hud.ChangeInputUIVisibility(held.Controls);
            hud.ChangeCrosshairVisibility(held.Crosshair);
            hud.ChangeInteractUIVisibility(true);
        }
        ChangePlayerBlockState(held.Blocked);
        isInPause = false;
        SetFailedScreenInput(true);
    }

    private Selectable? _failedFocus;

    // under the pause the failure screen shows but neither the pointer nor the keys reach it; its focus comes back after
    private void SetFailedScreenInput(bool on)
    {
        if (failedScreen == null) return;
        var group = failedScreen.GetComponent<CanvasGroup>() ?? failedScreen.AddComponent<CanvasGroup>();
        group.interactable = on;
        group.blocksRaycasts = on;
        if (!failedScreen.ActiveInHierarchy) { _failedFocus = null; return; }
        if (!on)
        {
            var focus = Engine.Ui.Selected;
            _failedFocus = focus != null && focus.Transform.IsChildOf(failedScreen.Transform) ? focus : null;
        }
        else if (_failedFocus is { IsDestroyed: false } f)
        {
            Engine.Ui.SetSelected(f);
            _failedFocus = null;
        }
    }

    /// <summary>The level's exit has begun: no pause from here on, and a pause already open keeps the world frozen.</summary>
    public void LevelExitStarted() => _levelExiting = true;

    public void ShowSettingsMenu()
    {
        pauseScreen?.SetActive(false);
        settingsView?.SetActive(true);
        // the settings panel resets the clock when it is first created, which would run the game behind the pause
        if (isInPause) Time.TimeScale = 0f;
    }

    public void HideSettingsMenu()
    {
        settingsView?.SetActive(false);
        pauseScreen?.SetActive(true);
    }

    /// <summary>Restart and return restore the clock themselves, so a paused restart never starts frozen.</summary>
    public void RestartLevel()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(Scene.BuildIndex);
    }

    public void AskReturnToMainMenu()
    {
        if (leaveConfirm == null) { ReturnToMainMenu(); return; }
        // over everything on the pause screen, buttons added to it since (the journal's) included
        leaveConfirm.Transform.SetSiblingIndex(int.MaxValue);
        leaveConfirm.SetActive(true);
    }

    public void CancelReturnToMainMenu()
    {
        leaveConfirm?.SetActive(false);
        leaveAskedBy?.Select();
    }

    public void ReturnToMainMenu()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene("MAIN_MENU");
    }

    // the failure screen can be asked for again while it is coming up: one set of steps per run
    private readonly RoutineStepsSet<FailedScreenSteps> _failedRuns;

    public UI_MenuScreens() => _failedRuns = new(() => new FailedScreenSteps(this), ready: 4);

    public void ShowFailedScreen() => StartRoutine(_failedRuns.Next());

    /// <summary>The hook, then the failure music and screen, then the failure text fading in.</summary>
    private sealed class FailedScreenSteps(UI_MenuScreens owner) : RoutineSteps
    {
        private int _stage;

        protected override void Restart() => _stage = 0;

        public override bool MoveNext()
        {
            var o = owner;
            switch (_stage++)
            {
                case 0:
                    o.OnShowFailedScreen.Invoke();
                    return Yield(Wait.ForSeconds(0.1));
                case 1:
                    AmbienceManager.AmbienceManagerInstance?.PlayLevelFailedMusic();
                    if (o.failedText != null)
                    {
                        o.Tweens.Fade(o.failedText, 0f, 0f);
                        o.failedText.Opacity = 0f;
                    }
                    o.failedScreen?.SetActive(true);
                    o.FreeCursor();
                    return Yield(Wait.ForSeconds(0.3));
                default:
                    if (o.failedText != null) o.Tweens.Fade(o.failedText, 1f, 2f);
                    return false;
            }
        }
    }

    private void FreeCursor() => Engine.Input.SetCursor(true, CursorMode.Free);

    public void ChangePlayerBlockState(bool state)
        => PlayerInputController.PlayerInputControllerInstance?.ChangePlayerBlockState(state);
}
