/*
 * Contract for receiving a pointer press; EventTrigger runs its PointerDown entries from it.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
