/*
 * Lets an object take wheel movement; ScrollRect turns it into content movement.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IScrollHandler { void OnScroll(PointerEventData e); }
