using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A capsule whose radius runs from ra at a to rb at b (a limb that tapers).</summary>
public sealed class SdfRoundCone(Vector3 a, Vector3 b, float ra, float rb) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var ba = b - a;
        float l2 = ba.LengthSquared();
        float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ba) / l2, 0f, 1f);
        return Vector3.Distance(p, a + ba * t) - (ra + (rb - ra) * t);
    }
    public override Aabb Bounds
    {
        get
        {
            float r = MathF.Max(ra, rb);
            return new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }
}
