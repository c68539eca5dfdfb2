/*
 * A collider made of one sphere piece, which UpdatePieces rewrites in place from the transform and
 * the public fields.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

public sealed class SphereCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public SphereCollider() => _made = [new ShapePiece(this, PieceKind.Sphere)];

    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _center;
    private float _radius;

    internal override bool ShapeChanged() => _center != center || _radius != radius;

    internal override bool UpdatePieces()
    {
        // True only while Pieces is still empty, which tells the caller that a piece was added
        // rather than moved.
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _radius = radius;
        var t = Transform;
        var s = t.LossyScale;
        var p = Pieces[0];
        p.Position = t.TransformPoint(center);
        p.Rotation = t.Rotation;
        // The piece must stay round, so the largest axis scale applies: radius 0.5 at scale (1, 1,
        // 3) gives 1.5.
        p.Radius = MathF.Max(MathF.Abs(radius) * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)), 1e-4f);
        p.UpdateBounds();
        return created;
    }
}
