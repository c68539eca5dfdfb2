/*
 * Lists the visual states by which Selectable picks its tint colour.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum SelectionState : byte { Normal, Highlighted, Pressed, Selected, Disabled }
