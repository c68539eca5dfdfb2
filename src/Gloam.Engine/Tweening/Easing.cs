/*
 * Reshapes linear progress with closed-form curves that run from 0 to 1; input is not clamped, so
 * callers keep it in range.
 */
using System.Numerics;

namespace Gloam.Engine.Tweening;

public static class Easing
{
    /// <summary>Maps linear progress t in [0, 1] through the curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            // Serves OutQuad and undefined values; 0.5 gives 0.75.
            default: return t * (2f - t);
        }
    }
}
