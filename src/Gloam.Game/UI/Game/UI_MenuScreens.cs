using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The screens over a level: pause (freezes time, blocks the player), its settings view, and failure.</summary>
public class UI_MenuScreens : Behaviour
{
    public static UI_MenuScreens UIMenuScreens = null!;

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

    protected override void OnCreate()
    {
        UIMenuScreens = this;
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
        if (context.Triggered) ShowPauseScreen();
    }

    public void ShowPauseScreen()
    {
        if (isInPause || pauseIsBlocked) return;
        isInPause = true;
        Time.TimeScale = 0f;
        ChangePlayerBlockState(true);
        var hud = UI_Manager.UIManager;
        if (hud != null)
        {
            hud.ChangeInputUIVisibility(false);
            hud.ChangeCrosshairVisibility(false);
            hud.ChangeInteractUIVisibility(false);
        }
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
        Time.TimeScale = 1f;
        pauseScreen?.SetActive(false);
        var hud = UI_Manager.UIManager;
        if (hud != null)
        {
            hud.ChangeInputUIVisibility(true);
            hud.ChangeCrosshairVisibility(true);
            hud.ChangeInteractUIVisibility(true);
        }
        ChangePlayerBlockState(false);
        isInPause = false;
    }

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
        if (leaveConfirm == null) ReturnToMainMenu();
        else leaveConfirm.SetActive(true);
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
