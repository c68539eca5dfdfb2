using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>The first child with the others carved out of it, blended over k.</summary>
public sealed class SdfSubtract(Sdf body, IReadOnlyList<Sdf> cuts, float k) : Sdf
{
    private readonly Sdf[] _cuts = cuts.ToArray();

    public override float Eval(Vector3 p)
    {
        float d = body.Eval(p);
        foreach (var c in _cuts) d = SmoothMax(d, -c.Eval(p), k);
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), body.Nearest(p).Tag);
    public override Aabb Bounds => body.Bounds;
}
