/*
 * Joins shapes by folding their fields with SmoothMin in list order. The constructor takes each
 * child's box once, and Eval uses those boxes to skip children too far away to matter. Nearest
 * asks the children for tags but takes its distance from Eval.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>Children joined, blended over a band of width k (0: a hard union).</summary>
public sealed class SdfUnion : Sdf
{
    private readonly Sdf[] _children;
    private readonly Aabb[] _bounds;
    private readonly float _k;

    public SdfUnion(IReadOnlyList<Sdf> children, float k)
    {
        if (children.Count == 0) throw new ArgumentException("A union needs at least one shape.", nameof(children));
        _children = children.ToArray();
        _bounds = _children.Select(c => c.Bounds).ToArray();
        _k = k;
        var b = _bounds[0];
        for (int i = 1; i < _bounds.Length; i++) b = b.Union(_bounds[i]);
        Bounds = b;
    }

    public override Aabb Bounds { get; }

    public override float Eval(Vector3 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < _children.Length; i++)
        {
            // a child whose box is farther than the blend band cannot change the result
            if (d != float.MaxValue && _bounds[i].DistanceTo(p) > d + _k) continue;
            float c = _children[i].Eval(p);
            d = d == float.MaxValue ? c : SmoothMin(d, c, _k);
        }
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p)
    {
        float best = float.MaxValue;
        string? tag = null;
        foreach (var c in _children)
        {
            var (d, t) = c.Nearest(p);
            // An untagged child never displaces a tagged one, even when nearer: after a tag at
            // 0.4, an untagged 0.1 leaves both best and tag alone.
            if (d < best && (t != null || tag == null)) { best = d; tag = t; }
        }
        return (Eval(p), tag);
    }
}
