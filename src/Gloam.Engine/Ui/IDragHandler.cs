/*
 * Contract for receiving drag events; EventTrigger runs its Drag entries from it.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IDragHandler { void OnDrag(PointerEventData e); }
