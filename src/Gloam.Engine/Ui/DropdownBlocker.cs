using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>The full-screen catch behind an open dropdown list.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    [NotSceneData] public Dropdown? owner;

    public void OnPointerClick(PointerEventData e) => owner?.Hide();
}
