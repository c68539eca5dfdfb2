using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A box with rounded edges of radius <paramref name="round"/> (half extents include the rounding).</summary>
public sealed class SdfBox(Vector3 half, float round) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var q = Vector3.Abs(p) - half + new Vector3(round);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - round;
    }
    public override Aabb Bounds => new(-half, half);
}
