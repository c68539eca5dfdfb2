using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Nine-slice borders in texture pixels: the corners keep their size, the edges and middle stretch.</summary>
public readonly record struct UiSlice(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}
