/*
 * Stores a rectangle as a minimum corner plus a size and derives far edges and centre on each
 * read, so they cannot drift apart. It does not record which way y runs: the layout code uses it
 * both for y-up canvas rects and y-down draw and pixel rects, so callers must track the space.
 * Nothing rejects a negative size.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>An axis-aligned rectangle: X, Y is its minimum corner.</summary>
public readonly struct UiRectF : IEquatable<UiRectF>
{
    public readonly float X, Y, Width, Height;

    public UiRectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiRectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rects is in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Rects that do not meet give a zero size, not a negative one: x spans 0..10 and 20..30 yield
    /// X 20, Width 0.
    /// </summary>
    public UiRectF Intersect(in UiRectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public UiRectF Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
    public UiRectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public float Get(int axis) => axis == 0 ? X : Y;
    public float GetSize(int axis) => axis == 0 ? Width : Height;
    public float GetMax(int axis) => axis == 0 ? XMax : YMax;

    public bool Equals(UiRectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UiRectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRectF a, UiRectF b) => a.Equals(b);
    public static bool operator !=(UiRectF a, UiRectF b) => !a.Equals(b);
    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}
