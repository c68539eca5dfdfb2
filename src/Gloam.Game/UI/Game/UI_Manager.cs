/*
 * Holds the level's HUD objects and switches them on and off for other scripts, which reach it
 * through the scene's UIManager; it also sets the window's cursor. The pause in UI_MenuScreens
 * hides the pieces and restores them on resuming. Any object left null is skipped.
 */
using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The level's HUD switches and the cursor state.</summary>
public class UI_Manager : Behaviour
{
    public static UI_Manager UIManager { get => SceneInstance<UI_Manager>.Value!; set => SceneInstance<UI_Manager>.Value = value; }

    public SceneObject? inputUIObject;
    public SceneObject? interactUIObject;
    public SceneObject? crosshairObject;
    public SceneObject? startRunButtonObject;
    public SceneObject? stopRunButtonObject;
    public bool enableCursorOnAwake;
    public bool interactUIObjectsWasVisible;

    protected override void OnCreate()
    {
        UIManager = this;
        if (!enableCursorOnAwake) ChangeCursorState(false, CursorMode.Locked);
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a manager registered later keeps its place.
        if (UIManager == this) UIManager = null!;
    }

    public void ChangeCursorState(bool visibility, CursorMode lockState)
    {
        Engine.Window.CursorVisible = visibility;
        Engine.Window.CursorMode = lockState;
    }

    public void ChangeInputUIVisibility(bool visibility) => inputUIObject?.SetActive(visibility);

    public void ChangeCrosshairVisibility(bool visibility) => crosshairObject?.SetActive(visibility);

    /// <summary>
    /// Showing brings the prompt back only if a hide took it away: hiding an active prompt sets the
    /// flag, and the next show spends it. A prompt already off with the flag unset stays off.
    /// </summary>
    public void ChangeInteractUIVisibility(bool visibility)
    {
        if (interactUIObject == null) return;
        if (interactUIObject.ActiveSelf)
        {
            interactUIObjectsWasVisible = true;
            interactUIObject.SetActive(visibility);
        }
        else if (interactUIObjectsWasVisible)
        {
            interactUIObjectsWasVisible = false;
            interactUIObject.SetActive(visibility);
        }
    }

    /// <summary>
    /// True means running: the stop button replaces the start button.
    /// </summary>
    public void ChangeRunButtonState(bool state)
    {
        startRunButtonObject?.SetActive(!state);
        stopRunButtonObject?.SetActive(state);
    }
}
