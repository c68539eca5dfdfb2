/*
 * Orders nine positions row by row, so a zeroed value is UpperLeft.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum TextAlign : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
