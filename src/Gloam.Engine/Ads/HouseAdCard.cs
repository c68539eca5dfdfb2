using System.Numerics;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Ads;

/// <summary>
/// Draws the house network's card over everything while one is showing: a full-screen canvas in the active
/// scene with the teaser and a close button that appears after the card's delay. Teaser texts that name an
/// entry of the Game table are shown in the current language. Tapping the card counts as a click. The card is
/// made ahead, hidden, in the first frame of each scene, so the one that opens in play allocates nothing.
/// </summary>
public sealed class HouseAdCard
{
    public const string Table = "Game";
    public const string CloseKey = "ad.close";
    public const int SortOrder = 1000;

    private readonly HouseAdNetwork _network;
    private HouseInterstitialAd? _ad;
    private Canvas? _canvas;
    private Text? _title, _body;
    private Button? _close;
    private Text? _closeLabel;
    // the focus the card took away, given back when it closes
    private Selectable? _displaced;

    internal HouseAdCard(HouseAdNetwork network)
    {
        _network = network;
        // the kept card goes with its scene: an unloaded level must not stay reachable from the card
        network.Engine.Scenes.SceneUnloading += scene =>
        {
            if (_canvas != null && ReferenceEquals(_canvas.Scene, scene)) Forget();
        };
    }

    /// <summary>The canvas on screen, or null.</summary>
    public Canvas? Canvas => Made && _canvas!.SceneObject.ActiveSelf ? _canvas : null;

    private bool Made => _canvas != null && !_canvas.IsDestroyed;
    public Button? CloseButton => Canvas != null ? _close : null;
    public string? TitleText => Canvas != null ? _title?.text : null;
    public string? BodyText => Canvas != null ? _body?.text : null;

    /// <summary>Keeps the canvas in step with the card: shown when one shows, made again after a scene change, hidden when it closes.</summary>
    internal void Update()
    {
        var ad = _network.ShowingAd;
        var ui = _network.Engine.Ui;
        if (_canvas != null && !Made) Forget();
        if (ad == null)
        {
            // give the focus back unless something else took it meanwhile
            bool giveBack = Canvas != null && (ui.Selected == null || IsOnCard(ui.Selected));
            Hide();
            if (giveBack && _displaced is { IsDestroyed: false } back && back.IsActiveAndEnabled) ui.SetSelected(back);
            _displaced = null;
            if (!MadeInActiveScene()) MakeHidden();
            return;
        }
        if (!ReferenceEquals(ad, _ad) || Canvas == null)
        {
            Hide();
            if (!Show(ad)) return;
        }
        // the card is modal: keys and pads reach only its own controls, so a button under it cannot be
        // pressed unseen (a screen that opens under the card still takes the focus; it just cannot act)
        ui.ModalScope = _canvas!.SceneObject;
        if (ui.Selected is { } selected && !IsOnCard(selected))
        {
            _displaced = selected;
            ui.SetSelected(null);
        }
        bool show = ad.CloseButtonVisible;
        var close = _close!.SceneObject;
        if (show != close.ActiveSelf)
        {
            close.SetActive(show);
            if (show) _close.Select();
        }
    }

    private bool MadeInActiveScene() => Made && ReferenceEquals(_canvas!.Scene, _network.Engine.Scenes.ActiveScene);

    private void MakeHidden()
    {
        var ui = _network.Engine.Ui;
        var selected = ui.Selected;
        if (!Make()) return;
        _canvas!.SceneObject.SetActive(false);
        if (!ReferenceEquals(ui.Selected, selected)) ui.SetSelected(selected is { IsDestroyed: false } ? selected : null);
    }

    private bool Show(HouseInterstitialAd ad)
    {
        if (!MadeInActiveScene() && !Make()) return false;
        _ad = ad;
        _title!.text = Localized(ad.Title);
        _body!.text = Localized(ad.Body);
        _closeLabel?.text = Localized(CloseKey, "Close");
        _close!.SceneObject.SetActive(false);
        _canvas!.SceneObject.SetActive(true);
        return true;
    }

    private bool Make()
    {
        var engine = _network.Engine;
        var scene = engine.Scenes.ActiveScene;
        Remove();
        if (scene == null) return false;
        scene.Build(s =>
        {
            _canvas = UiFactory.CreateCanvas(s, "House advert", SortOrder);
            var root = _canvas.Transform;

            // the backdrop takes every pointer event, so nothing under the card reacts to it
            var backdrop = UiFactory.CreateImage(root, "Backdrop", new Vector4(0.015f, 0.014f, 0.018f, 0.97f));
            UiFactory.RectOf(backdrop).SetStretch();
            var tap = backdrop.SceneObject.AddComponent<Button>();
            tap.navigation = NavigationMode.None;
            tap.onClick.AddListener(ClickCard);

            var frame = UiFactory.CreateImage(root, "Frame", new Vector4(0.07f, 0.062f, 0.058f, 1f));
            UiFactory.RectOf(frame).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 620));
            frame.cornerRadius = 12;
            frame.outlineWidth = 2;
            frame.outlineColor = new Vector4(0.6f, 0.16f, 0.12f, 0.6f);
            frame.raycastTarget = false;

            _title = UiFactory.CreateText(frame.Transform, "Title", "", 72, TextAlign.MiddleCenter, serif: true);
            UiFactory.RectOf(_title).Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1160, 120));
            _title.color = new Vector4(0.9f, 0.84f, 0.74f, 1f);
            _title.shadowColor = new Vector4(0, 0, 0, 0.8f);

            _body = UiFactory.CreateText(frame.Transform, "Body", "", 38, TextAlign.UpperCenter, serif: true);
            UiFactory.RectOf(_body).Place(new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(1100, 220));
            _body.color = new Vector4(0.8f, 0.76f, 0.68f, 1f);
            _body.lineSpacing = 1.2f;

            var tag = UiFactory.CreateText(frame.Transform, "Tag", "GLOAM", 24, TextAlign.MiddleLeft);
            UiFactory.RectOf(tag).Place(new Vector2(0f, 0f), new Vector2(40, 36), new Vector2(300, 40));
            tag.color = new Vector4(0.6f, 0.16f, 0.12f, 0.9f);
            tag.letterSpacing = 6;

            _close = UiFactory.CreateButton(frame.Transform, "Close", Localized(CloseKey, "Close"));
            UiFactory.RectOf(_close).Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(320, 84));
            _close.onClick.AddListener(CloseCard);
            _closeLabel = _close.GetComponentInChildren<Text>(includeInactive: true);
            _close.SceneObject.SetActive(false);
        });
        return true;
    }

    private void CloseCard() => _ad?.Close();
    private void ClickCard() => _ad?.Click();

    private bool IsOnCard(Selectable s)
    {
        var root = _canvas?.Transform;
        for (var t = s.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private string Localized(string text, string? fallback = null)
    {
        var loc = _network.Engine.Localization;
        return loc.TryGetString(Table, text, loc.SelectedLocale, out var found) ? found : fallback ?? text;
    }

    /// <summary>Off screen, kept for the next card in this scene.</summary>
    private void Hide()
    {
        var ui = _network.Engine.Ui;
        if (_canvas != null && ReferenceEquals(ui.ModalScope, _canvas.SceneObject)) ui.ModalScope = null;
        if (Canvas != null) _canvas!.SceneObject.SetActive(false);
        _ad = null;
    }

    private void Remove()
    {
        Hide();
        if (Made) _canvas!.SceneObject.Destroy();
        Forget();
    }

    private void Forget()
    {
        var ui = _network.Engine.Ui;
        if (_canvas != null && ReferenceEquals(ui.ModalScope, _canvas.SceneObject)) ui.ModalScope = null;
        _canvas = null;
        _title = _body = _closeLabel = null;
        _close = null;
        _ad = null;
    }
}
