/*
 * Numbers the mouse buttons from zero as array indexes; Count stays last.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

public enum MouseButton { Left, Right, Middle, Back, Forward, Count }
