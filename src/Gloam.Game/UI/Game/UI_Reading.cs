using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The full-screen reading view: blocks the player and the pause, frees the pointer.</summary>
public class UI_Reading : Behaviour
{
    public static UI_Reading UIReading { get => SceneInstance<UI_Reading>.Value!; set => SceneInstance<UI_Reading>.Value = value; }

    public SceneObject? readingUIObject;
    public Text? textToRead;
    [NotSceneData] public List<Collider> currentInteractableColliders = new();
    public SceneObject? currentReadingPaperObject;
    // Long notes scroll: the content rect is grown to the measured text and the view starts at the top.
    public ScrollRect? scrollRect;
    public float textPadding = 40f;
    /// <summary>Pressed while reading, closes the note like its Close button.</summary>
    public InputActionReference? interactAction;

    private long _openedFrame = -1;

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (UIReading == this) UIReading = null!;
    }

    protected override void OnCreate()
    {
        UIReading = this;
        readingUIObject?.SetActive(false);
    }

    public void StartRead(string text, List<Collider> interactableCollider, SceneObject? readingPaperObject)
    {
        UI_MenuScreens.UIMenuScreens?.pauseIsBlocked = true;
        currentInteractableColliders = interactableCollider;
        currentReadingPaperObject = readingPaperObject;
        var hud = UI_Manager.UIManager;
        hud?.inputUIObject?.SetActive(false);
        hud?.crosshairObject?.SetActive(false);
        foreach (var c in currentInteractableColliders) c?.Enabled = false;
        currentReadingPaperObject?.SetActive(false);
        textToRead?.text = text;
        readingUIObject?.SetActive(true);
        FitScrollContent(text);
        Engine.Window.CursorVisible = true;
        Engine.Window.CursorMode = CursorMode.Free;
        PlayerInputController.PlayerInputControllerInstance?.player?.ChangePlayerBlockState(true);
        _openedFrame = Time.FrameCount;
    }

    protected override void OnFrame()
    {
        // the press that opened the note does not also close it
        if (readingUIObject == null || !readingUIObject.ActiveSelf || _openedFrame == Time.FrameCount) return;
        if (interactAction == null || !interactAction.Triggered(this)) return;
        // a mouse press on the sheet is for its scrollbar and buttons; the key and the pad button close it
        if (Engine.Ui.IsPointerOverUi && Engine.Input.Devices.IsMouseButtonDown(MouseButton.Left)) return;
        StopRead();
    }

    private void FitScrollContent(string text)
    {
        var content = scrollRect?.content;
        if (content == null || textToRead == null) return;
        var viewport = scrollRect!.viewport ?? content;
        // laid out as drawn: at the player's text size, wrapped at the text's own width (the content's less the
        // text's inset), and the content as tall as the lines plus the text's inset above and below
        var textRect = textToRead.GetComponent<UiRect>();
        float insetX = textRect != null ? -textRect.sizeDelta.X : textPadding, insetY = textRect != null ? -textRect.sizeDelta.Y : textPadding;
        float width = viewport.Size.X - insetX;
        float height = TextFit.Block(text, textToRead.FontId, textToRead.ScaledFontSize, width > 0 ? width : 0, textToRead.lineSpacing,
            textToRead.letterSpacing, Engine.Rendering.TextMeasurer).Height;
        content.sizeDelta = new System.Numerics.Vector2(content.sizeDelta.X, MathF.Max(viewport.Size.Y, height + insetY));
        // start at the top: the content hangs from its top edge
        content.anchoredPosition = new System.Numerics.Vector2(content.anchoredPosition.X, 0f);
        scrollRect.Velocity = System.Numerics.Vector2.Zero;
    }

    public void StopRead()
    {
        readingUIObject?.SetActive(false);
        textToRead?.text = "";
        currentReadingPaperObject?.SetActive(true);
        Engine.Window.CursorVisible = false;
        Engine.Window.CursorMode = CursorMode.Locked;
        PlayerInputController.PlayerInputControllerInstance?.player?.ChangePlayerBlockState(false);
        foreach (var c in currentInteractableColliders) c?.Enabled = true;
        var hud = UI_Manager.UIManager;
        hud?.crosshairObject?.SetActive(true);
        hud?.inputUIObject?.SetActive(true);
        UI_MenuScreens.UIMenuScreens?.pauseIsBlocked = false;
    }
}
