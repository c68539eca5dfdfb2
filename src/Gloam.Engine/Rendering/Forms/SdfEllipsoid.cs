using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>An ellipsoid (the usual bound-corrected approximation: close to exact near the surface).</summary>
public sealed class SdfEllipsoid(Vector3 center, Vector3 radii) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var q = p - center;
        float k0 = (q / radii).Length();
        float k1 = (q / (radii * radii)).Length();
        return k1 < 1e-9f ? -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z)) : k0 * (k0 - 1f) / k1;
    }
    public override Aabb Bounds => new(center - radii, center + radii);
}
