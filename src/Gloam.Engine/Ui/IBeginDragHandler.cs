/*
 * Contract for receiving a drag's start, which EventTrigger relays as BeginDrag.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
