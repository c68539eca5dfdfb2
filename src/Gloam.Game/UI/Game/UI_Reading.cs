using Gloam.Engine;
using Gloam.Engine.Physics;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The full-screen reading view: blocks the player and the pause, frees the pointer.</summary>
public class UI_Reading : Behaviour
{
    public static UI_Reading UIReading = null!;

    public SceneObject? readingUIObject;
    public Text? textToRead;
    [NotSceneData] public List<Collider> currentInteractableColliders = new();
    public SceneObject? currentReadingPaperObject;

    protected override void OnCreate()
    {
        UIReading = this;
        readingUIObject?.SetActive(false);
    }

    public void StartRead(string text, List<Collider> interactableCollider, SceneObject? readingPaperObject)
    {
        if (UI_MenuScreens.UIMenuScreens != null) UI_MenuScreens.UIMenuScreens.pauseIsBlocked = true;
        currentInteractableColliders = interactableCollider;
        currentReadingPaperObject = readingPaperObject;
        var hud = UI_Manager.UIManager;
        hud?.inputUIObject?.SetActive(false);
        hud?.crosshairObject?.SetActive(false);
        foreach (var c in currentInteractableColliders) if (c != null) c.Enabled = false;
        currentReadingPaperObject?.SetActive(false);
        if (textToRead != null) textToRead.text = text;
        readingUIObject?.SetActive(true);
        Engine.Window.CursorVisible = true;
        Engine.Window.CursorMode = CursorMode.Free;
        PlayerInputController.PlayerInputControllerInstance?.player?.ChangePlayerBlockState(true);
    }

    public void StopRead()
    {
        readingUIObject?.SetActive(false);
        if (textToRead != null) textToRead.text = "";
        currentReadingPaperObject?.SetActive(true);
        Engine.Window.CursorVisible = false;
        Engine.Window.CursorMode = CursorMode.Locked;
        PlayerInputController.PlayerInputControllerInstance?.player?.ChangePlayerBlockState(false);
        foreach (var c in currentInteractableColliders) if (c != null) c.Enabled = true;
        var hud = UI_Manager.UIManager;
        hud?.crosshairObject?.SetActive(true);
        hud?.inputUIObject?.SetActive(true);
        if (UI_MenuScreens.UIMenuScreens != null) UI_MenuScreens.UIMenuScreens.pauseIsBlocked = false;
    }
}
