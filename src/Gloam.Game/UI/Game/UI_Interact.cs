using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Owns the interact prompt: what the looked-at thing lets the player do, the key or pad button that does
/// it in the control scheme in use, and a bar while a hold is under way. The text is rebuilt only when one
/// of those changes.
/// </summary>
public class UI_Interact : Behaviour
{
    public static UI_Interact UIInteract { get => SceneInstance<UI_Interact>.Value!; set => SceneInstance<UI_Interact>.Value = value; }

    public SceneObject? interactUIObject;
    public Text? label;
    public Text? keyLabel;
    public UiRect? keyBox;
    /// <summary>The hold bar's frame (shown while a hold matters) and its fill, stretched from the left.</summary>
    public SceneObject? holdBar;
    public UiRect? holdFill;
    public InputActionReference interactAction = new("Player/Interact");
    public float padding = 18f;
    public float keyMinWidth = 36f;
    public float minWidth = 200f;

    /// <summary>What the prompt is about, from its hover enter to its hover exit.</summary>
    public IInteractable? Hovered { get; private set; }

    // the last state written, so unchanged frames write nothing
    private string? _entry;
    private IReadOnlyList<InventoryItem>? _needs;
    private int _needsCount;
    private ControlScheme _scheme;
    private Locale? _locale;
    private string _bindingPath = "";
    private bool _written;
    private string? _keyPath;
    private Locale? _keyLocale;
    private string _keyName = "";
    private float _textScale = 1f;
    // the panel's and the key box's heights as made, at a text size of 100 %
    private float _panelHeight = -1f, _keyHeight = -1f;

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (UIInteract == this) UIInteract = null!;
    }

    protected override void OnCreate()
    {
        UIInteract = this;
        interactUIObject?.SetActive(false);
        holdBar?.SetActive(false);
    }

    // the key's name in the scheme the level starts in, so the first prompt in play only reads it
    protected override void OnStart() => KeyName(BindingPath(Input.CurrentScheme));

    public void ChangeInteractUIState(bool state) => interactUIObject?.SetActive(state);

    public void Show(IInteractable what)
    {
        Hovered = what;
        _written = false;
        Refresh();
    }

    public void Hide(IInteractable what)
    {
        if (Hovered != null && !ReferenceEquals(Hovered, what)) return;
        Hovered = null;
        interactUIObject?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Hovered != null) Refresh();
    }

    private void Refresh()
    {
        var what = Hovered;
        if (what == null) return;
        if (what is Component c && c.IsDestroyed) { Hide(what); return; }
        var prompt = what.CurrentPrompt;
        if (prompt.Entry == null)
        {
            interactUIObject?.SetActive(false);
            _written = false;
            return;
        }
        // a pause or the reading view hides the prompt; it comes back with the screen that hid it
        if (interactUIObject != null && !interactUIObject.ActiveSelf && !Blocked()) interactUIObject.SetActive(true);

        var path = BindingPath(Input.CurrentScheme);
        var locale = Engine.Localization.SelectedLocale;
        if (!_written || prompt.Entry != _entry || !ReferenceEquals(prompt.Needs, _needs) || (prompt.Needs?.Count ?? 0) != _needsCount
            || Input.CurrentScheme != _scheme || locale != _locale || path != _bindingPath || Engine.Ui.TextScale != _textScale)
        {
            _entry = prompt.Entry; _needs = prompt.Needs; _needsCount = prompt.Needs?.Count ?? 0;
            _scheme = Input.CurrentScheme; _locale = locale; _bindingPath = path; _written = true;
            _textScale = Engine.Ui.TextScale;
            Write(prompt, path);
        }

        float? progress = (what as IHoldProgress)?.HoldProgress;
        holdBar?.SetActive(progress != null);
        if (progress is float p && holdFill != null)
        {
            holdFill.anchorMax = new Vector2(MathF.Max(0.001f, p), 1f);
        }
    }

    private bool Blocked()
    {
        var player = PlayerInputController.PlayerInputControllerInstance?.player;
        return player != null && player.playerIsBlocked;
    }

    private void Write(Prompt prompt, string path)
    {
        string text = Text(Engine.Localization, prompt);
        label?.text = text;
        string key = KeyName(path);
        keyLabel?.text = key;
        keyBox?.SceneObject.SetActive(key.Length > 0);
        // the panel grows to its text: the key's box, a gap, the words
        var ui = Engine.Rendering.Ui;
        if (label == null || interactUIObject == null) return;
        // and grows with the text size: the heights as made hold the text at 100 %
        float scale = Engine.Ui.TextScale;
        float keyWidth = 0f;
        if (key.Length > 0 && keyLabel != null)
        {
            if (_keyHeight < 0 && keyBox != null) _keyHeight = keyBox.sizeDelta.Y;
            keyWidth = MathF.Max(keyMinWidth * scale, ui.MeasureText(key, keyLabel.FontId, keyLabel.ScaledFontSize).X + 14f * scale);
            keyBox?.sizeDelta = new Vector2(keyWidth, _keyHeight * scale);
        }
        float textWidth = ui.MeasureText(text, label.FontId, label.ScaledFontSize).X;
        float left = padding * 0.6f + (keyWidth > 0 ? keyWidth + 12f : 0f);
        var panel = interactUIObject.GetComponent<UiRect>();
        var labelRect = label.GetComponent<UiRect>();
        if (panel == null || labelRect == null) return;
        if (_panelHeight < 0) _panelHeight = panel.sizeDelta.Y;
        panel.sizeDelta = new Vector2(MathF.Max(minWidth, left + textWidth + padding), _panelHeight * scale);
        labelRect.SetStretch(left, 0f, padding * 0.5f, 0f);
    }

    // the key's name is worked out again only when the binding or the language changes
    private string KeyName(string path)
    {
        var locale = Engine.Localization.SelectedLocale;
        if (!string.Equals(path, _keyPath, StringComparison.Ordinal) || locale != _keyLocale)
        {
            _keyPath = path;
            _keyLocale = locale;
            _keyName = path.Length > 0 ? ControlNames.Of(path, Engine.Localization) : "";
        }
        return _keyName;
    }

    /// <summary>The prompt's words in the selected language, with the items it needs named.</summary>
    public static string Text(LocalizationSystem localization, Prompt prompt)
    {
        string entry = prompt.Entry ?? "";
        string text = Word(localization, entry);
        if (prompt.Needs is not { Count: > 0 } needs) return text;
        var names = new string[needs.Count];
        for (int i = 0; i < needs.Count; i++) names[i] = ItemName(localization, needs[i].itemName);
        // a translation with a bad placeholder shows as written (and is reported once) instead of throwing
        return localization.Format(text, ControlNames.Table + "/" + entry, string.Join(", ", names));
    }

    /// <summary>An item as the player reads it; its own name where the table has none.</summary>
    public static string ItemName(LocalizationSystem localization, string? itemName)
    {
        var entry = Prompt.ItemEntry(itemName);
        return localization.TryGetString(ControlNames.Table, entry, localization.SelectedLocale, out var t) && t.Length > 0 ? t : itemName ?? "";
    }

    /// <summary>A Game table entry in the selected language; the entry itself where the table has none.</summary>
    public static string Word(LocalizationSystem localization, string entry)
        => localization.TryGetString(ControlNames.Table, entry, localization.SelectedLocale, out var t) && t.Length > 0 ? t : entry;

    /// <summary>The interact binding the player would press in this scheme: keyboard (or mouse), pad, none for touch.</summary>
    private string BindingPath(ControlScheme scheme)
    {
        var action = interactAction.Resolve(this);
        if (action == null || scheme == ControlScheme.Touch) return "";
        string fallback = "";
        // by index: the list's interface enumerator would be a new object every frame the prompt shows
        var bindings = action.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.IsBound) continue;
            var device = b.Device;
            if (scheme == ControlScheme.Gamepad ? device == DeviceKind.Gamepad : device == DeviceKind.Keyboard) return b.EffectivePath;
            if (scheme == ControlScheme.KeyboardMouse && device == DeviceKind.Mouse && fallback.Length == 0) fallback = b.EffectivePath;
        }
        return fallback;
    }
}
