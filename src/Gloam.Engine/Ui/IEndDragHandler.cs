/*
 * Contract for receiving a drag's end, which EventTrigger relays as EndDrag.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
