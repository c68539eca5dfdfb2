/*
 * Answers queries by carrying the point into the child's own space and asking the child there, so
 * the child itself is never altered.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A child moved and turned (distances are kept: no scaling).</summary>
public sealed class SdfPlaced : Sdf
{
    private readonly Sdf _child;
    private readonly Matrix4x4 _toLocal;

    public SdfPlaced(Sdf child, Vector3 position, Quaternion rotation)
    {
        _child = child;
        // Rotation applies first, then translation; the rotation must be a unit quaternion, or the
        // matrix would scale and the child's distances would no longer hold.
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out _toLocal);
        Bounds = child.Bounds.Transform(world);
    }

    public override float Eval(Vector3 p) => _child.Eval(Vector3.Transform(p, _toLocal));
    public override (float D, string? Tag) Nearest(Vector3 p) => _child.Nearest(Vector3.Transform(p, _toLocal));
    public override Aabb Bounds { get; }
}
