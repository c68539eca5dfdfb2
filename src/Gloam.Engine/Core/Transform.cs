using System.Numerics;

namespace Gloam.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// rebuilt lazily; <see cref="Version"/> changes whenever the world pose of this transform may have changed,
/// which is how colliders and renderers notice a moved object without being told.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform or of an ancestor.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so a child parented here in play allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on entry so that rounding from repeated multiplication does not build up into
        // a skewed matrix.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => GMath.ToEuler(_localRotation);
        set => LocalRotation = GMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // Goes through the parent's inverse matrix, so its scale counts too: under an
            // unrotated parent at x = 10 with scale 2, world x = 14 is stored as local x = 2.
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the requested rotation.
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => GMath.ToEuler(Rotation);
        set => Rotation = GMath.Euler(value);
    }

    /// <summary>
    /// Product of the scales up the chain, axis by axis; it takes no account of rotations between
    /// the levels.
    /// </summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted on every read, not cached, so keep the result when converting many points.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Each setter marks the subtree dirty, so Version rises by two here, against one in
    /// SetLocalPositionAndRotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // only a transform with children can have a descendant to refuse: a new object placed under the end of a long
        // chain must not walk the whole chain
        if (parent == this || _children.Count > 0)
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A parent flattened to zero on an axis yields 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves this transform to a place among its siblings (interface objects later in the list paint over earlier ones).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformPoint also applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles in degrees, about local axes (or world axes with <paramref name="world"/>).</summary>
    public void Rotate(Vector3 euler, bool world = false)
    {
        var q = GMath.Euler(euler);
        // The right-hand factor acts first: q on the left turns the finished world rotation about
        // world axes, q on the right turns about the transform's own axes.
        if (world) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>
    /// Takes one name per pass: "Arm/Hand" looks for "Arm", then for "Hand" below it. Empty parts
    /// are skipped, so "Arm//Hand" finds the same child and an empty path returns this transform.
    /// Names match exactly, and among siblings with the same name only the first is followed,
    /// without backtracking.
    /// </summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        // walked as spans: a look-up in play allocates nothing
        var rest = path;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachChildrenForDestroy() => _children.Clear();
    /// <summary>
    /// Shrinks the parent's child list, which is why Scene destroys children from last to first. It
    /// skips MarkDirty and OnParentChanged, so no activation change is triggered during teardown.
    /// </summary>
    internal void RemoveFromParentForDestroy() { _parent?._children.Remove(this); _parent = null; }

    // hierarchies from files can be tens of thousands deep: both walks below keep their own stack, not the call stack's
    [ThreadStatic] private static List<Transform>? t_walk;

    private void MarkDirty()
    {
        Version++;
        _worldDirty = true;
        if (_children.Count == 0) return;
        var walk = t_walk ??= new List<Transform>();
        int bottom = walk.Count;
        walk.AddRange(_children);
        while (walk.Count > bottom)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            t.Version++;
            t._worldDirty = true;
            walk.AddRange(t._children);
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent is { _worldDirty: true })
        {
            // the dirty ancestors, refreshed from the top down
            var walk = t_walk ??= new List<Transform>();
            int bottom = walk.Count;
            for (var p = _parent; p is { _worldDirty: true }; p = p._parent) walk.Add(p);
            for (int i = walk.Count - 1; i >= bottom; i--) walk[i].RefreshOne();
            walk.RemoveRange(bottom, walk.Count - bottom);
        }
        RefreshOne();
    }

    private void RefreshOne()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // the parent is fresh: its fields are read directly
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }
}
