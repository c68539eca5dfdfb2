using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider follows its object: the world notices a changed transform
/// (or changed shape fields) at the next synchronisation and moves the shape. Disabled colliders, and
/// colliders of inactive objects, are in no query and no volume.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A volume: queries may pass through it, bodies entering it raise enter/leave callbacks.</summary>
    public bool isTrigger;

    internal ShapePiece[] Pieces = Array.Empty<ShapePiece>();
    internal int Id;
    internal int SyncedVersion = int.MinValue;
    internal bool InWorld;
    /// <summary>Set once the object moved after it entered the world; moving colliders take part in volumes.</summary>
    internal bool HasMoved;
    internal int QueryStamp;
    internal bool WarnedBroken;
    /// <summary>Moved or reshaped at some point, or a character: kept in the dynamic tree rather than the static hierarchy.</summary>
    internal bool Dynamic;
    private PhysicsWorld? _world;

    public int Layer => SceneObject.Layer;
    public bool IsInWorld => InWorld;

    /// <summary>World-space bounds of the shape as last synchronised.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in Pieces)
            {
                var b = p.WorldBoundingBox;
                min = Vector3.Min(min, ShapePiece.V(b.Min)); max = Vector3.Max(max, ShapePiece.V(b.Max));
            }
            return (min, max);
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        _world = Engine.Physics;
        _world.Register(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        (_world ?? Engine.Physics).Unregister(this);
    }

    /// <summary>True when the shape fields differ from what the pieces were built from.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Brings the pieces to the current transform and shape fields; returns true when the piece set was replaced.</summary>
    internal abstract bool UpdatePieces();

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
