namespace Gloam.Engine.Ui;

/// <summary>A push button: a click, a tap or submit while focused runs <see cref="onClick"/> once.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly EventHook onClick = new();

    public void OnPointerClick(PointerEventData e) => Press();

    public override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Press();
    }

    private void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch. <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool isOn;
    public Graphic? graphic;
    public readonly EventHook<bool> onValueChanged = new();

    /// <summary>Sets the state and runs the change hook when it changed.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        onValueChanged.Invoke(value);
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData e) => Flip();

    public override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Flip();
    }

    private void Flip()
    {
        if (!IsInteractable()) return;
        SetIsOn(!isOn);
    }

    protected override void OnLateFrame()
    {
        if (graphic != null) graphic.WidgetAlpha = isOn ? 1f : 0f;
    }
}
