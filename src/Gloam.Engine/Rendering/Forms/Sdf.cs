using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// A signed distance field: negative inside, positive outside, roughly the distance to the surface.
/// Leaves may carry a tag (the bone a body part hangs from) so a mesh made from the field knows which
/// part each vertex came from.
/// </summary>
public abstract class Sdf
{
    public abstract float Eval(Vector3 p);

    /// <summary>A box the surface lies inside (the field may be loose outside it, never wrong inside).</summary>
    public abstract Aabb Bounds { get; }

    /// <summary>The field and the tag of the leaf nearest to <paramref name="p"/>.</summary>
    public virtual (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), null);

    /// <summary>Gradient by central differences: the outward normal at the surface.</summary>
    public Vector3 Normal(Vector3 p, float h)
    {
        var g = new Vector3(
            Eval(p + new Vector3(h, 0, 0)) - Eval(p - new Vector3(h, 0, 0)),
            Eval(p + new Vector3(0, h, 0)) - Eval(p - new Vector3(0, h, 0)),
            Eval(p + new Vector3(0, 0, h)) - Eval(p - new Vector3(0, 0, h)));
        float len = g.Length();
        return len > 1e-12f ? g / len : Vector3.UnitY;
    }

    /// <summary>Polynomial smooth minimum: blends two fields over a band of width k.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);
}
