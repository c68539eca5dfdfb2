/*
 * Lets an object hear the pointer's release; Selectable clears its pressed flag here.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
