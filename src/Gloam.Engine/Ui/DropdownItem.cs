/*
 * Passes a click or submit on one option to the owning dropdown's Choose, which closes the list
 * before setting the value; cancel only closes it.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>One option of an open dropdown list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    [NotSceneData] public Dropdown? owner;
    [NotSceneData] public int index;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) owner?.Choose(index);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        // Hover moves the focus too, so a following submit picks the option last pointed at.
        if (IsInteractable()) Select();
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) owner?.Choose(index);
    }

    public override bool OnCancel()
    {
        owner?.Hide();
        return true;
    }
}
