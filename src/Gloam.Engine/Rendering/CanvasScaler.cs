using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Maps the 1920×1080 reference canvas onto a screen: the scale blends matching the width and matching the
/// height (in log space, so 0.5 treats both evenly), and the canvas takes the screen's shape.
/// </summary>
public static class CanvasScaler
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static float ScaleFor(Vector2 screen, float match = 0.5f)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / Reference.X), lh = MathF.Log2(screen.Y / Reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * GMath.Clamp01(match));
    }

    public static Vector2 CanvasSize(Vector2 screen, float match = 0.5f) => screen / ScaleFor(screen, match);
}
