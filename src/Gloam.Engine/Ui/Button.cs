namespace Gloam.Engine.Ui;

/// <summary>A push button: a click, a tap or submit while focused runs <see cref="onClick"/> once.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    // room for a listener: a menu's buttons first shown in play (the failure screen) hook in then
    public readonly EventHook onClick = new(1);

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
