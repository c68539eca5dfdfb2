using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// A closed box showing the chosen option; clicking it or submitting opens a list above everything else.
/// An option is chosen by clicking it, or by moving the focus to it and submitting; clicking outside or
/// cancel closes the list unchanged. Choosing a different option runs <see cref="onValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> options = new();
    public int value;
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;
    public float itemHeight = UiStyle.DropdownItemHeight;
    public readonly EventHook<int> onValueChanged = new();

    private SceneObject? _list;
    private readonly List<DropdownItem> _items = new();

    public bool IsExpanded => _list != null && !_list.IsDestroyed;
    /// <summary>The items of the open list, in option order (empty when closed).</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    /// <summary>Selects an option (clamped to the list) and runs the change hook when it changed.</summary>
    public void SetValue(int index)
    {
        index = Clamp(index);
        if (index == value) { RefreshShownValue(); return; }
        value = index;
        RefreshShownValue();
        onValueChanged.Invoke(index);
    }

    public void SetValueWithoutNotify(int index)
    {
        value = Clamp(index);
        RefreshShownValue();
    }

    private int Clamp(int index) => options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);

    /// <summary>Writes the chosen option into the caption (after the options list changed).</summary>
    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = value >= 0 && value < options.Count ? options[value] : "";
    }

    protected override void OnStart() => RefreshShownValue();

    // a value or options list written directly still shows
    protected override void OnLateFrame()
    {
        if (captionText == null) return;
        var shown = value >= 0 && value < options.Count ? options[value] : "";
        if (!ReferenceEquals(captionText.text, shown)) captionText.text = shown;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Show();
    }

    public override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>();
        var own = GetComponent<UiRect>();
        if (canvas == null || own == null) return;
        var at = own.GetWorldRect();

        var root = Scene.CreateObject(Name + " List");
        var c = root.AddComponent<Canvas>();
        c.sortOrder = Math.Max(30000, canvas.sortOrder + 1);
        c.referenceResolution = canvas.referenceResolution;
        c.matchWidthOrHeight = canvas.matchWidthOrHeight;
        root.AddComponent<UiRect>();
        var size = c.Size;

        // the blocker takes every click outside the list and closes it
        var blocker = UiFactory.CreateRect(root.Transform, "Blocker");
        blocker.SetStretch();
        var bi = blocker.SceneObject.AddComponent<Image>();
        bi.color = new Vector4(0, 0, 0, 0.25f);
        blocker.SceneObject.AddComponent<DropdownBlocker>().owner = this;

        float pad = 8;
        float h = MathF.Min(options.Count * itemHeight + 2 * pad, MathF.Min(UiStyle.DropdownMaxListHeight, size.Y - 16));
        float y = at.Y - 6 - h; // below the box, or above it when there is no room
        if (y < 8) y = MathF.Min(at.YMax + 6, size.Y - 8 - h);
        var panel = UiFactory.CreateRect(root.Transform, "Panel");
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.pivot = Vector2.Zero;
        panel.anchoredPosition = new Vector2(at.X, MathF.Max(8, y));
        panel.sizeDelta = new Vector2(at.Width, h);
        var pi = panel.SceneObject.AddComponent<Image>();
        UiStyle.ApplyPanel(pi);
        // opaque: the buttons and knobs behind must not show through the options
        pi.color = new Vector4(UiStyle.Panel.X, UiStyle.Panel.Y, UiStyle.Panel.Z, 1f);

        // long lists scroll inside the panel
        var scroll = UiFactory.CreateScrollView(panel.Transform, "Scroll", vertical: true, horizontal: false, scrollbar: options.Count * itemHeight + 2 * pad > h);
        scroll.GetComponent<UiRect>()!.SetStretch(pad, pad, pad, pad);
        var content = scroll.content!;
        content.sizeDelta = new Vector2(0, options.Count * itemHeight);

        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var item = UiFactory.CreateRect(content.Transform, "Item " + i);
            item.anchorMin = new Vector2(0, 1); item.anchorMax = new Vector2(1, 1);
            item.pivot = new Vector2(0.5f, 1);
            item.anchoredPosition = new Vector2(0, -i * itemHeight);
            item.sizeDelta = new Vector2(0, itemHeight - 4);
            var img = item.SceneObject.AddComponent<Image>();
            UiStyle.ApplySurface(img);
            img.outlineWidth = 0;
            var di = item.SceneObject.AddComponent<DropdownItem>();
            di.owner = this; di.index = i;
            di.colors = UiStyle.ButtonTints();
            di.colors.normalColor = new Vector4(0, 0, 0, 0);
            di.targetGraphic = img;
            di.navigation = NavigationMode.Vertical;
            if (i == value)
            {
                var mark = UiFactory.CreateRect(item.Transform, "Mark");
                mark.anchorMin = new Vector2(0, 0.2f); mark.anchorMax = new Vector2(0, 0.8f);
                mark.pivot = new Vector2(0, 0.5f);
                mark.anchoredPosition = new Vector2(10, 0);
                mark.sizeDelta = new Vector2(6, 0);
                mark.SceneObject.AddComponent<Image>().color = UiStyle.AccentBright;
            }
            var label = UiFactory.CreateText(item.Transform, "Label", options[i], UiStyle.FontBody, TextAlign.MiddleLeft);
            label.GetComponent<UiRect>()!.SetStretch(32, 0, 16, 0);
            if (i == value) label.color = UiStyle.Focus;
            _items.Add(di);
        }
        _list = root;
        Engine.Ui.ModalScope = root;
        if (value >= 0 && value < _items.Count)
        {
            _items[value].Select();
            // keep the chosen option in view in a long list
            float top = value * itemHeight, visible = h - 2 * pad;
            if (top + itemHeight > visible) content.anchoredPosition = new Vector2(0, top + itemHeight - visible);
        }
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        _items.Clear();
        if (!list.IsDestroyed)
        {
            list.SetActive(false);
            list.Destroy();
        }
        if (IsDestroyed) return;
        if (Engine.Ui.ModalScope == list) Engine.Ui.ModalScope = null;
        if (IsActiveAndEnabled && interactable) Select();
    }

    internal void Choose(int index)
    {
        Hide();
        SetValue(index);
    }
}
