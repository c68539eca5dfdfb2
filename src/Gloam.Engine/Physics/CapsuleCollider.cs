/*
 * Builds one capsule piece from the public fields and the transform's scale; UpdatePieces stores
 * the raw field values it used, so ShapeChanged reports later edits to them.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public CapsuleCollider() => _made = [new ShapePiece(this, PieceKind.Capsule)];

    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Axis of the capsule in the object's frame: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private Vector3 _center;
    private float _radius, _height;
    private int _direction;

    internal override bool ShapeChanged() => _center != center || _radius != radius || _height != height || _direction != direction;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _radius = radius; _height = height; _direction = direction;
        var t = Transform;
        var s = t.LossyScale;
        // Out-of-range directions fall to the nearest axis: -1 acts as X, 5 as Z.
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? MathF.Abs(s.X) : axis == 1 ? MathF.Abs(s.Y) : MathF.Abs(s.Z);
        // The cross-section stays round, so the larger of the two scales wins: scale (1, 2, 3)
        // along Y gives 3.
        float across = axis == 0 ? MaxAbs(s.Y, s.Z) : axis == 1 ? MaxAbs(s.X, s.Z) : MaxAbs(s.X, s.Y);
        var p = Pieces[0];
        p.Position = t.TransformPoint(center);
        // The right operand applies first: the axis turn happens in the object's frame, then the
        // object's rotation.
        p.Rotation = Quaternion.Normalize(t.Rotation * AxisRotation(axis));
        p.Radius = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        // Height includes both caps: height 2 with radius 0.5 at scale 1 leaves 0.5. A height
        // under the diameter gives 0, a sphere.
        p.HalfLength = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - p.Radius);
        p.UpdateBounds();
        return created;
    }
}
