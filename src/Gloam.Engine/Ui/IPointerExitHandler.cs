/*
 * Lets an object hear the pointer leave it; Selectable clears its hover flag here.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
