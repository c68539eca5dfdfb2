/*
 * Keeps one box piece in step with the transform, center and size; UpdatePieces copies the fields
 * it used, and ShapeChanged compares against those copies.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

public sealed partial class BoxCollider : Collider
{
    // made with the component while the scene loads, so a collider first enabled in play allocates nothing
    private readonly ShapePiece[] _made;

    public BoxCollider() => _made = [new ShapePiece(this, PieceKind.Box)];

    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _center, _size;

    /// <summary>
    /// Sees field edits only; a moved or rescaled transform does not show here.
    /// </summary>
    internal override bool ShapeChanged() => _center != center || _size != size;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = _made;
        _center = center; _size = size;
        var t = Transform;
        var p = Pieces[0];
        var s = t.LossyScale;
        p.Position = t.TransformPoint(center);
        p.Rotation = t.Rotation;
        // Abs admits negative scale: size 2 at scale -3 gives 3. The floor keeps a flat box from
        // reaching zero thickness.
        p.HalfExtents = Vector3.Max(Vector3.Abs(size * s) * 0.5f, new Vector3(1e-4f));
        p.UpdateBounds();
        return created;
    }
}
