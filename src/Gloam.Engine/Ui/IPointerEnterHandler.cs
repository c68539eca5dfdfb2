/*
 * Contract for the pointer's arrival; the event data is reused, so copy what you keep.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
