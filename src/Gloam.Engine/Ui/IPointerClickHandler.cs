/*
 * Contract for receiving clicks, through which Button presses and Dropdown opens its list.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
