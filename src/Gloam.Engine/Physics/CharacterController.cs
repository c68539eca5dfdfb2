using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

/// <summary>
/// An upright capsule moved by displacements: collide and slide, step up small edges, no climbing of slopes
/// steeper than <see cref="slopeLimit"/>, ground snapping on the way down slopes and stairs, and a push out
/// of anything that moved into it. It is also a collider on its object's layer, so rays and volumes see it.
/// </summary>
public sealed class CharacterController : Collider
{
    public Vector3 center;
    public float height = 2f;
    public float radius = 0.5f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    /// <summary>Gap the capsule keeps to surfaces; also how far below a downward move still counts as ground.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Moves shorter than this only refresh the ground state.</summary>
    public float minMoveDistance = 0.001f;

    private const int MaxSlideIterations = 5;
    private const int MaxDepenetrationIterations = 4;

    // sized for a crowded room, so a move into one does not grow them in play
    private readonly List<ShapePiece> _near = new(128);
    // everything a move can touch, gathered once per move; sweeps filter it by their own bounds
    private readonly List<ShapePiece> _moveSet = new(128);
    private bool _inMove;
    private Vector3 _center;
    private float _height, _radius;
    private float _fallSpeed;
    // local height the capsule actually has while there is no room for the one asked for
    private float _heightLimit = float.MaxValue, _appliedLimit = float.MaxValue;
    private bool _resolving;
    private float _bottomBefore = float.NaN;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>
    /// Actual displacement of the last move divided by that frame's time; zero once a whole frame has gone by
    /// without a move (a capsule that stopped being moved is standing still, whatever its last move was).
    /// </summary>
    public Vector3 Velocity
    {
        get => Time.FrameCount - _moveFrame <= 1 ? _velocity : Vector3.Zero;
        private set { _velocity = value; _moveFrame = Time.FrameCount; }
    }

    private Vector3 _velocity;
    private long _moveFrame = long.MinValue / 2;
    /// <summary>Normal of the ground under the capsule after the last move (up when none was found).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>World centre of the capsule.</summary>
    public Vector3 WorldCenter => Pieces.Length > 0 ? Pieces[0].Position : Transform.TransformPoint(center);
    public float WorldRadius => Pieces.Length > 0 ? Pieces[0].Radius : radius;
    /// <summary>Full height of the capsule in world units.</summary>
    public float WorldHeight => Pieces.Length > 0 ? (Pieces[0].HalfLength + Pieces[0].Radius) * 2f : height;

    internal override bool ShapeChanged() => _center != center || _height != height || _radius != radius || _appliedLimit != _heightLimit;

    internal override bool UpdatePieces()
    {
        bool created = Pieces.Length == 0;
        if (created) Pieces = new[] { new ShapePiece(this, PieceKind.Capsule) };
        if (!created && Pieces[0].Valid && ShapeChanged()) _bottomBefore = Pieces[0].Position.Y - Pieces[0].HalfLength - Pieces[0].Radius;
        if (MathF.Abs(height) <= _heightLimit) _heightLimit = float.MaxValue;
        _center = center; _height = height; _radius = radius; _appliedLimit = _heightLimit;
        var t = Transform;
        var s = t.LossyScale;
        var p = Pieces[0];
        p.Position = t.TransformPoint(center);
        p.Rotation = Quaternion.Identity;
        p.Radius = MathF.Max(MathF.Abs(radius) * MaxAbs(s.X, s.Z), 1e-3f);
        p.HalfLength = MathF.Max(0f, MathF.Min(MathF.Abs(height), _heightLimit) * MathF.Abs(s.Y) * 0.5f - p.Radius);
        p.UpdateBounds();
        return created;
    }

    /// <summary>The world calls this when the size changed: a grown capsule must not stay inside walls.</summary>
    internal void ResolveAfterResize()
    {
        if (!Pieces[0].Valid || _resolving) return;
        _resolving = true;
        try
        {
            var pos = Pieces[0].Position;
            var start = pos;
            Depenetrate(ref pos);
            if (pos != start) ApplyPosition(pos - start);
            if (Blocked(Pieces[0].Position, Pieces[0].HalfLength)) FitHeight();
        }
        finally { _resolving = false; }
    }

    /// <summary>True when the capsule does not fit at its full height (standing up under something).</summary>
    public bool IsHeightLimited => _heightLimit < MathF.Abs(height);

    /// <summary>
    /// Grown into a space too low for it: keep the feet where they are and use the tallest capsule that fits;
    /// the capsule grows the rest of the way as soon as there is room.
    /// </summary>
    private void FitHeight()
    {
        var p = Pieces[0];
        float scaleY = MathF.Max(MathF.Abs(Transform.LossyScale.Y), 1e-6f);
        // the feet stay where they were before the size changed
        float bottom = float.IsFinite(_bottomBefore) ? _bottomBefore : p.Position.Y - p.HalfLength - p.Radius;
        float full = MathF.Abs(height) * scaleY * 0.5f - p.Radius;
        float lo = 0, hi = MathF.Max(0, full);
        if (Blocked(new Vector3(p.Position.X, bottom + p.Radius, p.Position.Z), 0)) return; // nothing fits: leave it to the pushes
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Blocked(new Vector3(p.Position.X, bottom + p.Radius + mid, p.Position.Z), mid)) hi = mid; else lo = mid;
        }
        lo = MathF.Max(0, lo - 0.01f); // a little room under the ceiling
        _heightLimit = (lo + p.Radius) * 2f / scaleY;
        MoveToFeet(bottom, lo);
    }

    private void TryRegrow()
    {
        if (_heightLimit == float.MaxValue) return;
        var p = Pieces[0];
        float scaleY = MathF.Max(MathF.Abs(Transform.LossyScale.Y), 1e-6f);
        float bottom = p.Position.Y - p.HalfLength - p.Radius;
        float full = MathF.Max(0, MathF.Abs(height) * scaleY * 0.5f - p.Radius);
        if (_heightLimit >= MathF.Abs(height) || !Blocked(new Vector3(p.Position.X, bottom + p.Radius + full, p.Position.Z), full))
        {
            _heightLimit = float.MaxValue;
            MoveToFeet(bottom, full);
        }
    }

    private void MoveToFeet(float bottom, float halfLength)
    {
        var p = Pieces[0];
        float target = bottom + p.Radius + halfLength;
        Transform.Position += new Vector3(0, target - p.Position.Y, 0);
        Engine.Physics.Sync(this);
    }

    private bool Blocked(Vector3 pos, float halfLength)
    {
        var me = Pieces[0];
        float r = MathF.Max(me.Radius - 1e-3f, 1e-4f);
        var ext = new Vector3(r, halfLength + r, r);
        Engine.Physics.Candidates(pos - ext, pos + ext, _near);
        var cap = SupportPrimitives.CreateCapsule(r, halfLength);
        var qa = JQuaternion.Identity;
        var pa = ShapePiece.J(pos);
        foreach (var p in _near)
        {
            if (Ignored(p)) continue;
            var sup = new PieceSupport(p);
            var qb = ShapePiece.J(p.Rotation);
            var pb = ShapePiece.J(p.Position);
            if (NarrowPhase.Overlap(cap, sup, qa, qb, pa, pb)) return true;
        }
        return false;
    }

    private float HalfLengthNow => Pieces[0].HalfLength;
    private float RadiusNow => Pieces[0].Radius;

    private void Near(Vector3 min, Vector3 max)
    {
        if (!_inMove) { Engine.Physics.Candidates(min, max, _near); return; }
        _near.Clear();
        foreach (var p in _moveSet)
        {
            var b = p.WorldBoundingBox;
            if (b.Max.X < min.X || b.Min.X > max.X || b.Max.Y < min.Y || b.Min.Y > max.Y || b.Max.Z < min.Z || b.Min.Z > max.Z) continue;
            _near.Add(p);
        }
    }

    private float Skin => Math.Clamp(skinWidth, 0.001f, MathF.Max(0.001f, WorldRadius * 0.5f));
    private float MinGroundY => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it touches.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !InWorld) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var world = Engine.Physics;
        world.Sync(this);
        if (!Pieces[0].Valid) return CollisionFlags.None;
        TryRegrow();
        var start = Pieces[0].Position;
        var pos = start;
        Depenetrate(ref pos);
        {
            var me = Pieces[0];
            float reach = motion.Length() + MathF.Max(0, stepOffset) * 2f + Skin * 2f + 0.1f;
            var ext = new Vector3(me.Radius + reach, me.HalfLength + me.Radius + reach, me.Radius + reach);
            world.Candidates(pos - ext, pos + ext, _moveSet);
            _inMove = true;
        }
        try { MoveFrom(start, pos, motion); }
        finally { _inMove = false; _moveSet.Clear(); }
        return CollisionFlags;
    }

    private void MoveFrom(Vector3 start, Vector3 pos, Vector3 motion)
    {

        bool wasGrounded = IsGrounded;
        var lateral = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(0f, motion.Y);
        float down = MathF.Max(0f, -motion.Y);
        if (motion.Length() < minMoveDistance) { lateral = Vector3.Zero; up = 0; down = 0; }

        var a = Simulate(pos, lateral, up, down, 0f, wasGrounded);
        var result = a;
        if (a.StepBlocked && wasGrounded && up == 0 && stepOffset > 0 && lateral.LengthSquared() > 1e-12f)
        {
            var b = Simulate(pos, lateral, up, down, stepOffset, wasGrounded);
            // measured at the ground touched, so a capsule resting on a high edge does not count as stepped up
            float feet = pos.Y - Pieces[0].HalfLength - Pieces[0].Radius - Skin;
            float climbed = b.GroundHeight - feet;
            if (b.Grounded && climbed <= stepOffset + 1e-3f && Horizontal(b.Position - pos) > Horizontal(a.Position - pos) + 1e-4f)
                result = b;
        }

        IsGrounded = result.Grounded;
        CollisionFlags = result.Flags;
        GroundNormal = result.Grounded ? result.GroundNormal : Vector3.UnitY;
        var delta = result.Position - start;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? delta / dt : Vector3.Zero;
        if (delta != Vector3.Zero) ApplyPosition(delta);
    }

    /// <summary>Ground-following move at <paramref name="speed"/> units/s: the vertical part is ignored, gravity is applied. Returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsActiveAndEnabled || !InWorld) return false;
        float dt = Time.DeltaTime;
        float g = Engine.Physics.Gravity.Y;
        _fallSpeed = IsGrounded ? g * dt : _fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) _fallSpeed = 0;
        return IsGrounded;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void ApplyPosition(Vector3 delta)
    {
        var t = Transform;
        t.Position += delta;
        Engine.Physics.Sync(this);
    }

    // ---- the move itself ----

    private struct MoveResult
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public bool Grounded;
        public bool BlockedSide;
        /// <summary>Blocked by something low enough that stepping up might pass it.</summary>
        public bool StepBlocked;
        public Vector3 GroundNormal;
        public float GroundHeight;
    }

    private enum Pass { Up, Side, Down }

    private MoveResult Simulate(Vector3 pos, Vector3 lateral, float up, float down, float lift, bool wasGrounded)
    {
        var r = new MoveResult { Position = pos, GroundNormal = Vector3.UnitY };
        float skin = Skin;

        // up: the jump part and the step lift
        float lifted = 0;
        if (up + lift > 0)
        {
            float want = up + lift;
            if (Sweep(pos, Vector3.UnitY, want + skin, out float hd, out _, out _))
            {
                float got = MathF.Max(0, hd - skin);
                if (got < up) r.Flags |= CollisionFlags.Above;
                want = got;
            }
            pos.Y += want;
            lifted = MathF.Max(0, want - up);
        }

        // side
        if (lateral.LengthSquared() > 1e-12f)
            Slide(ref pos, lateral, Pass.Side, ref r);

        // down: gravity, the step lift back, and snapping to ground under a grounded walker
        if (up == 0 || lifted > 0)
        {
            float need = down + lifted;
            float snap = wasGrounded && up == 0 && lift == 0 ? MathF.Max(0, stepOffset) : 0;
            if (Sweep(pos, -Vector3.UnitY, need + snap + skin, out float hd, out var n, out var point))
            {
                float travel = MathF.Max(0, hd - skin);
                bool reached = travel <= need + 1e-5f;
                // an edge gives a tilted contact normal: the face it belongs to decides
                bool walkable = n.Y >= MinGroundY;
                bool edgeGround = !walkable && (reached || snap > 0) && EdgeIsGround(pos - new Vector3(0, travel, 0), point, n);
                if (walkable && (reached || snap > 0) || edgeGround)
                {
                    pos.Y -= travel;
                    r.Grounded = true;
                    r.GroundNormal = walkable ? n : Vector3.UnitY;
                    r.GroundHeight = point.Y;
                    r.Flags |= CollisionFlags.Below;
                }
                else if (travel < need)
                {
                    // steep ground: slide down along it with what is left of the fall
                    r.Flags |= CollisionFlags.Sides;
                    pos.Y -= travel;
                    var rest = new Vector3(0, -(need - travel), 0);
                    Slide(ref pos, rest, Pass.Down, ref r);
                }
                else pos.Y -= need;
            }
            else pos.Y -= need;
        }

        r.Position = pos;
        return r;
    }

    private void Slide(ref Vector3 pos, Vector3 move, Pass pass, ref MoveResult r)
    {
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        float skin = Skin;
        float minGround = MinGroundY;
        var original = move;
        var remaining = move;
        for (int iter = 0; iter < MaxSlideIterations; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Sweep(pos, dir, len + skin, out float hd, out var n, out var point))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Min(len, MathF.Max(0, hd - skin));
            pos += dir * travel;
            remaining = dir * (len - travel);

            bool walkable = n.Y >= minGround;
            if (walkable) r.Flags |= CollisionFlags.Below;
            else if (n.Y < -0.01f) r.Flags |= CollisionFlags.Above;
            else r.Flags |= CollisionFlags.Sides;

            if (walkable) { r.Grounded = true; r.GroundNormal = n; r.GroundHeight = point.Y; }

            if (pass == Pass.Side)
            {
                if (walkable)
                {
                    // walk up along the slope keeping the horizontal motion
                    remaining.Y = -(remaining.X * n.X + remaining.Z * n.Z) / n.Y;
                    for (int j = 0; j < planeCount; j++)
                        if (Vector3.Dot(remaining, planes[j]) < -1e-6f) remaining -= planes[j] * Vector3.Dot(remaining, planes[j]);
                    continue;
                }
                // anything else is a wall for the horizontal motion
                var flat = new Vector3(n.X, 0, n.Z);
                float fl = flat.Length();
                float feet = pos.Y - HalfLengthNow - RadiusNow;
                bool low = point.Y <= feet + MathF.Max(0, stepOffset) + skin;
                if (fl < 1e-4f) { r.BlockedSide = true; r.StepBlocked |= low; break; }
                n = flat / fl;
                r.BlockedSide = true;
                r.StepBlocked |= low;
            }

            // clip against this plane and the earlier ones; two planes leave their crease, three stop
            if (planeCount == planes.Length) { remaining = Vector3.Zero; break; }
            planes[planeCount++] = n;
            var next = remaining - n * Vector3.Dot(remaining, n);
            for (int j = 0; j < planeCount - 1; j++)
            {
                if (Vector3.Dot(next, planes[j]) >= -1e-6f) continue;
                var crease = Vector3.Cross(planes[j], n);
                float cl = crease.Length();
                if (cl < 1e-5f) { next = Vector3.Zero; break; }
                crease /= cl;
                next = crease * Vector3.Dot(crease, remaining);
                for (int k = 0; k < planeCount - 1; k++)
                    if (k != j && Vector3.Dot(next, planes[k]) < -1e-6f) { next = Vector3.Zero; break; }
                break;
            }
            // never turn back against the requested motion (no bouncing in corners)
            if (Vector3.Dot(next, original) <= 0) break;
            remaining = next;
        }
    }

    private bool Ignored(ShapePiece p)
    {
        var c = p.Owner;
        return c == this || c.isTrigger || !c.InWorld || c.Transform.IsChildOf(Transform);
    }

    /// <summary>First blocking hit of the capsule moved from <paramref name="pos"/> along <paramref name="dir"/> (unit) within <paramref name="dist"/>.</summary>
    private bool Sweep(Vector3 pos, Vector3 dir, float dist, out float hitDist, out Vector3 normal, out Vector3 point)
    {
        hitDist = 0; normal = default; point = default;
        var me = Pieces[0];
        float r = me.Radius, h = me.HalfLength;
        var ext = new Vector3(r, h + r, r);
        // start a little behind: a capsule resting exactly on a surface would otherwise see the contact at
        // lambda 0 with no normal and could pass straight through a thin floor on a long frame
        const float backoff = 0.02f;
        var from = pos - dir * backoff;
        var end = pos + dir * dist;
        Near(Vector3.Min(from, end) - ext, Vector3.Max(from, end) + ext);
        var cap = SupportPrimitives.CreateCapsule(r, h);
        var qa = JQuaternion.Identity;
        var pa = ShapePiece.J(from);
        var sweep = ShapePiece.J(dir);
        var zero = JVector.Zero;
        float best = float.MaxValue;
        foreach (var p in _near)
        {
            if (Ignored(p)) continue;
            var sup = new PieceSupport(p);
            var qb = ShapePiece.J(p.Rotation);
            var pb = ShapePiece.J(p.Position);
            if (!NarrowPhase.Sweep(cap, sup, qa, qb, pa, pb, sweep, zero, out _, out var jp, out var jn, out float lambda)) continue;
            Vector3 n;
            if (lambda <= 0 || jn.X == 0 && jn.Y == 0 && jn.Z == 0)
            {
                // already touching: the contact normal decides whether this motion goes into it
                if (!NarrowPhase.MprEpa(cap, sup, qa, qb, pa, pb, out _, out jp, out var mn, out _, 0.05f)) continue;
                n = -ShapePiece.V(mn);
                lambda = 0;
            }
            else
            {
                n = -ShapePiece.V(jn);
                lambda = MathF.Max(0f, lambda - backoff);
            }
            if (lambda > dist) continue;
            if (Vector3.Dot(dir, n) > -1e-4f) continue; // grazing or moving away
            if (lambda < best)
            {
                best = lambda;
                normal = n;
                point = ShapePiece.V(jp);
            }
        }
        if (best == float.MaxValue) return false;
        hitDist = best;
        float nl = normal.Length();
        normal = nl > 1e-9f ? normal / nl : -dir;
        return true;
    }

    /// <summary>
    /// Resting on an edge (a tilted contact normal) counts as ground when the face behind the edge is walkable and
    /// either the edge is close under the capsule (perching) or there is walkable ground within a step under the
    /// capsule's axis (going down stairs). Otherwise the capsule rolls off.
    /// </summary>
    private bool EdgeIsGround(Vector3 pos, Vector3 point, Vector3 n)
    {
        if (!FaceUnder(point, n, out var face) || face.Y < MinGroundY) return false;
        float dx = point.X - pos.X, dz = point.Z - pos.Z;
        float r = RadiusNow;
        if (dx * dx + dz * dz <= r * r * 0.25f) return true;
        var bottom = new Vector3(pos.X, pos.Y - HalfLengthNow - r + 0.01f, pos.Z);
        return Engine.Physics.RaycastIgnoring(bottom, -Vector3.UnitY, MathF.Max(0, stepOffset) + Skin + 0.01f, LayerMask.Everything, QueryTriggers.Ignore, SceneObject, out var hit)
            && hit.Normal.Y >= MinGroundY;
    }

    /// <summary>Normal of the face just inside a contact point, found with a short ray down next to it.</summary>
    private bool FaceUnder(Vector3 point, Vector3 contactNormal, out Vector3 face)
    {
        face = contactNormal;
        var hz = new Vector3(contactNormal.X, 0, contactNormal.Z);
        float l = hz.Length();
        if (l < 1e-5f) return true;
        var origin = point - hz / l * 0.02f + new Vector3(0, 0.05f, 0);
        if (!Engine.Physics.RaycastIgnoring(origin, -Vector3.UnitY, 0.1f, LayerMask.Everything, QueryTriggers.Ignore, SceneObject, out var hit))
            return false;
        face = hit.Normal;
        return true;
    }

    /// <summary>Pushes the capsule out of whatever overlaps it.</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        var me = Pieces[0];
        float r = me.Radius, h = me.HalfLength;
        float skin = Skin;
        var cap = SupportPrimitives.CreateCapsule(r, h);
        var qa = JQuaternion.Identity;
        for (int iter = 0; iter < MaxDepenetrationIterations; iter++)
        {
            var ext = new Vector3(r + skin, h + r + skin, r + skin);
            Near(pos - ext, pos + ext);
            bool pushed = false;
            foreach (var p in _near)
            {
                if (Ignored(p)) continue;
                var sup = new PieceSupport(p);
                var qb = ShapePiece.J(p.Rotation);
                var pb = ShapePiece.J(p.Position);
                var pa = ShapePiece.J(pos);
                if (!NarrowPhase.MprEpa(cap, sup, qa, qb, pa, pb, out _, out _, out var n, out float pen, 0.05f)) continue;
                if (!(pen > 1e-4f)) continue;
                var push = -ShapePiece.V(n);
                float l = push.Length();
                if (l < 1e-9f) continue;
                pos += push / l * (pen + skin * 0.5f);
                pushed = true;
            }
            if (!pushed) break;
        }
    }
}
