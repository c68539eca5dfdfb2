/*
 * Names horizontal text alignment; Left is zero, so default values align left.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

public enum TextJustify { Left, Center, Right }
