/*
 * Contract for hearing of a potential drag; EventTrigger does not relay this one.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
