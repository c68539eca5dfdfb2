/*
 * Names the directions in which widgets move focus or step their value.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum MoveDirection : byte { None, Left, Up, Right, Down }
