/*
 * Chooses how FindSelectable picks a neighbour: by search, along one axis, by explicit links or
 * not at all.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum NavigationMode : byte { Automatic, None, Horizontal, Vertical, Explicit }
