/*
 * Keys that EventTrigger compares with each entry's eventID to pick callbacks.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll,
}
