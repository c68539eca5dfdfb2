using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Base of every widget that takes focus: interactable flag, state tints, pointer hover and press, and
/// keyboard/gamepad navigation. A widget that is not interactable, disabled or on an inactive object
/// reacts to nothing.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The image tinted by state; defaults to an Image on the same object.</summary>
    public Image? targetGraphic;
    public ColorTints colors = new();
    public NavigationMode navigation = NavigationMode.Automatic;
    /// <summary>Used with <see cref="NavigationMode.Explicit"/>.</summary>
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    private Vector4 _tint = Vector4.One;
    private bool _tintInit;
    private float _flashUntil;
    internal bool GroupInteractable = true;
    // last layout: the rect in window pixels with y up, and the batch it was drawn in
    internal UiRectF NavRect;
    /// <summary>Where the widget was laid out in the last frame, in window pixels (origin top left).</summary>
    public UiRectF WindowRect => NavRect;
    internal int NavBatch;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsSelected => IsActiveAndEnabled && !IsDestroyed && Engine.Ui.Selected == this;

    /// <summary>Interactable, enabled, on an active object and not inside a non-interactable group.</summary>
    public bool IsInteractable() => interactable && GroupInteractable && IsActiveAndEnabled;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown || Engine.Time.RealTime < _flashUntil) return SelectionState.Pressed;
            if (IsSelected && Engine.Ui.FocusVisible) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this widget the keyboard and gamepad focus.</summary>
    public void Select() => Engine.Ui.SetSelected(this);

    protected override void OnCreate() => targetGraphic ??= GetComponent<Image>();

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        _tintInit = false;
        targetGraphic?.Tint = Vector4.One;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        if (navigation != NavigationMode.None) Select();
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    /// <summary>Arrow, d-pad or stick move while focused; the default moves the focus.</summary>
    public virtual void OnMove(MoveDirection dir)
    {
        var next = FindSelectable(dir);
        next?.Select();
    }

    public virtual void OnSubmit() { }

    /// <summary>Returns true when the widget used the cancel (a list it closed); otherwise the system's cancel hook runs.</summary>
    public virtual bool OnCancel() => false;

    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }

    /// <summary>Shows the pressed tint briefly, for presses that come from keys.</summary>
    protected void FlashPressed() => _flashUntil = (float)Engine.Time.RealTime + MathF.Max(0.08f, colors.fadeDuration);

    /// <summary>The nearest interactable widget in a direction, or null.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        switch (navigation)
        {
            case NavigationMode.None: return null;
            case NavigationMode.Explicit:
                return dir switch
                {
                    MoveDirection.Up => selectOnUp,
                    MoveDirection.Down => selectOnDown,
                    MoveDirection.Left => selectOnLeft,
                    MoveDirection.Right => selectOnRight,
                    _ => null,
                };
            case NavigationMode.Horizontal when dir is MoveDirection.Up or MoveDirection.Down: return null;
            case NavigationMode.Vertical when dir is MoveDirection.Left or MoveDirection.Right: return null;
        }
        return Engine.Ui.FindNearest(this, dir);
    }

    internal void UpdateTint(float dt)
    {
        var g = targetGraphic;
        if (g == null) return;
        var c = colors;
        var target = CurrentState switch
        {
            SelectionState.Highlighted => c.highlightedColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Selected => c.selectedColor,
            SelectionState.Disabled => c.disabledColor,
            _ => c.normalColor,
        } * c.colorMultiplier;
        if (!_tintInit || c.fadeDuration <= 0) { _tint = target; _tintInit = true; }
        else
        {
            float step = dt / c.fadeDuration;
            _tint = new Vector4(
                GMath.MoveTowards(_tint.X, target.X, step), GMath.MoveTowards(_tint.Y, target.Y, step),
                GMath.MoveTowards(_tint.Z, target.Z, step), GMath.MoveTowards(_tint.W, target.W, step));
        }
        g.Tint = _tint;
    }
}
