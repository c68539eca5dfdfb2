using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>A rectangle: position of its top-left corner and its size, in canvas units (y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;
    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
