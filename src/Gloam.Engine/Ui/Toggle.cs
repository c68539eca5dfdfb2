namespace Gloam.Engine.Ui;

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
        graphic?.WidgetAlpha = isOn ? 1f : 0f;
    }
}
