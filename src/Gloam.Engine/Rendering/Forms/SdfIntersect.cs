/*
 * Folds the children's fields with SmoothMax in list order; the first child seeds the fold and
 * supplies the tag, so the list must not be empty.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>Where every child is inside, blended over k.</summary>
public sealed class SdfIntersect(IReadOnlyList<Sdf> children, float k) : Sdf
{
    private readonly Sdf[] _children = children.ToArray();

    public override float Eval(Vector3 p)
    {
        float d = _children[0].Eval(p);
        for (int i = 1; i < _children.Length; i++) d = SmoothMax(d, _children[i].Eval(p), k);
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), _children[0].Nearest(p).Tag);

    public override Aabb Bounds
    {
        get
        {
            var b = _children[0].Bounds;
            // SmoothMax never falls below the larger field, so blending only removes material and
            // the overlap of the boxes still holds the surface.
            foreach (var c in _children) b = new Aabb(Vector3.Max(b.Min, c.Bounds.Min), Vector3.Min(b.Max, c.Bounds.Max));
            return b;
        }
    }
}
