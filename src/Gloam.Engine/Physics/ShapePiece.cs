/*
 * Keeps the world-space convex pieces that stand in for colliders, with their bounds, support
 * points and ray hits. A collider writes pose and size into a ShapePiece and then calls
 * UpdateBounds, which derives the broad-phase box, the Valid flag and, for boxes, the inverse
 * rotation that Ray reads later. Shape queries go through PieceSupport to LocalSupport and work
 * relative to the piece's own Position. Ray works in world space and picks a Geometry test by
 * kind; those tests hold no state and share the rule that a solid containing the ray's start is
 * not hit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

internal enum PieceKind : byte { Box, Sphere, Capsule, Hull }

/// <summary>
/// One convex part of a collider in world space, and its entry in the broad phase. Boxes, spheres and
/// capsules are one piece each; a mesh is one piece per triangle, a wedge one hull piece.
/// </summary>
internal sealed class ShapePiece : IDynamicTreeProxy, IRayCastable
{
    public ShapePiece(Collider owner, PieceKind kind)
    {
        Owner = owner;
        Kind = kind;
    }

    public readonly Collider Owner;
    public readonly PieceKind Kind;

    // world pose; for hulls Position is the centroid and Rotation is identity
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Half the segment length of a capsule (along its local Y).</summary>
    public float HalfLength;
    /// <summary>Hull vertices relative to <see cref="Position"/>.</summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();
    /// <summary>Hull face planes in world space: xyz = outward normal, w = offset (n·p = w on the face).</summary>
    public Vector4[] Planes = Array.Empty<Vector4>();
    /// <summary>A single triangle: hit from both sides, no inside.</summary>
    public bool TwoSided;

    /// <summary>In the dynamic tree.</summary>
    public bool InTree;
    /// <summary>Live in the static hierarchy.</summary>
    public bool InBvh;
    /// <summary>Has a leaf in the static hierarchy (kept while its collider is disabled).</summary>
    public bool BvhSlot;
    public bool InWorld => InTree || InBvh;
    /// <summary>
    /// World-to-box rotation, refreshed only in the Box case of UpdateBounds; a box whose Rotation
    /// changes without that call is ray cast at its old angle.
    /// </summary>
    private Matrix4x4 _toLocal = Matrix4x4.Identity;
    /// <summary>A triangle with no area, or an index outside the vertex list.</summary>
    public bool Degenerate;
    /// <summary>Finite, of sane size and not degenerate: only valid pieces are in the broad phase.</summary>
    public bool Valid;

    /// <summary>Beyond this distance from the origin a pose is treated as broken data.</summary>
    public const float WorldLimit = 1e6f;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public Vector3 SegmentA => Position + Vector3.Transform(new Vector3(0, -HalfLength, 0), Rotation);
    public Vector3 SegmentB => Position + Vector3.Transform(new Vector3(0, HalfLength, 0), Rotation);

    /// <summary>
    /// Must run after any change to pose, size or Vertices, since Valid and WorldBoundingBox are
    /// stored rather than computed on read.
    /// </summary>
    public void UpdateBounds()
    {
        Vector3 min, max;
        switch (Kind)
        {
            case PieceKind.Sphere:
                min = Position - new Vector3(Radius); max = Position + new Vector3(Radius);
                break;
            case PieceKind.Capsule:
                {
                    var a = SegmentA; var b = SegmentB;
                    min = Vector3.Min(a, b) - new Vector3(Radius); max = Vector3.Max(a, b) + new Vector3(Radius);
                    break;
                }
            case PieceKind.Box:
                {
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    // The transpose of a pure rotation is its inverse, which holds only while
                    // Rotation is a unit quaternion.
                    _toLocal = Matrix4x4.Transpose(m);
                    // Rows of m are the box's axes in world space, so each world extent sums what
                    // the three half extents contribute to it. Half extents (1, 1, 1) turned 45°
                    // about Z reach 0.707 + 0.707 = 1.414 along X and Y and stay 1 along Z.
                    var e = new Vector3(
                        MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                        MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                        MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                    min = Position - e; max = Position + e;
                    break;
                }
            default:
                {
                    // With no vertices these inverted extremes survive the loop and fail the
                    // WorldLimit test below, so an empty hull comes out not Valid.
                    min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
                    foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                    min += Position; max += Position;
                    break;
                }
        }
        // Both corners are tested, not just Position, so a huge size is rejected as well as a far
        // pose.
        Valid = !Degenerate && Finite(min) && Finite(max)
                && MathF.Max(MathF.Abs(min.X), MathF.Max(MathF.Abs(min.Y), MathF.Abs(min.Z))) < WorldLimit
                && MathF.Max(MathF.Abs(max.X), MathF.Max(MathF.Abs(max.Y), MathF.Abs(max.Z))) < WorldLimit;
        // Replaces broken corners before they reach the bounding box, so it never carries NaN or
        // infinity from a bad pose.
        if (!Valid) { min = max = Vector3.Zero; }
        // a sliver of margin so flat faces still have a volume in the tree
        var pad = new Vector3(1e-3f);
        WorldBoundingBox = new JBoundingBox(J(min - pad), J(max + pad));
    }

    // ---- support mapping (local frame: Position / Rotation) ----

    public void LocalSupport(in Vector3 dir, out Vector3 result)
    {
        // Neither dir nor result includes Rotation or Position; the caller turns the direction
        // into the local frame and places the point. A zero component counts as positive, so ties
        // resolve the same way each time.
        switch (Kind)
        {
            case PieceKind.Box:
                result = new Vector3(dir.X >= 0 ? HalfExtents.X : -HalfExtents.X,
                                     dir.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y,
                                     dir.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
                return;
            case PieceKind.Sphere:
                {
                    float l = dir.Length();
                    // A direction too short to normalise still gets a point on the surface, here
                    // the top, instead of a division by zero.
                    result = l > 1e-12f ? dir * (Radius / l) : new Vector3(0, Radius, 0);
                    return;
                }
            case PieceKind.Capsule:
                {
                    float l = dir.Length();
                    // A capsule is a sphere swept along local Y, so the sphere's point is shifted
                    // to the end dir leans towards. Radius 0.5, HalfLength 1 and dir (0, 2, 0)
                    // give (0, 0.5 + 1, 0).
                    var s = l > 1e-12f ? dir * (Radius / l) : Vector3.Zero;
                    s.Y += dir.Y >= 0 ? HalfLength : -HalfLength;
                    result = s;
                    return;
                }
            default:
                {
                    var verts = Vertices;
                    // Linear scan for the farthest vertex; the first one wins a tie. At least one
                    // vertex is required, because verts[best] is read even when the loop never
                    // runs.
                    int best = 0; float bd = float.MinValue;
                    for (int i = 0; i < verts.Length; i++)
                    {
                        float d = Vector3.Dot(verts[i], dir);
                        if (d > bd) { bd = d; best = i; }
                    }
                    result = verts[best];
                    return;
                }
        }
    }

    // ---- ray cast (world space); a ray starting inside a solid piece does not hit it ----

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // The direction is passed on at its own length, so lambda is a multiple of it and not a
        // distance.
        bool hit = Ray(V(origin), V(direction), out var n, out lambda);
        normal = J(n);
        return hit;
    }

    /// <summary>
    /// On a miss t is 0 and normal is default, so only the return value tells a miss apart. There
    /// is no upper limit on t: callers wanting a segment must reject hits past its end themselves.
    /// </summary>
    public bool Ray(Vector3 o, Vector3 d, out Vector3 normal, out float t)
    {
        switch (Kind)
        {
            case PieceKind.Sphere: return Geometry.RaySphere(o, d, Position, Radius, out t, out normal);
            case PieceKind.Capsule: return Geometry.RayCapsule(o, d, SegmentA, SegmentB, Radius, out t, out normal);
            case PieceKind.Box:
                {
                    // TransformNormal ignores translation, hence the subtraction first. Rotation
                    // keeps lengths, so the t found in box space is also valid in world space.
                    var lo = Vector3.TransformNormal(o - Position, _toLocal);
                    var ld = Vector3.TransformNormal(d, _toLocal);
                    if (!Geometry.RayAabb(lo, ld, HalfExtents, out t, out var ln)) { normal = default; return false; }
                    normal = Vector3.Transform(ln, Rotation);
                    return true;
                }
            default:
                // Planes are already in world space and are used as they are, so they have to be
                // rebuilt whenever the hull moves.
                return Geometry.RayHull(o, d, Planes, TwoSided, out t, out normal);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>Support mapping of a piece for the GJK/MPR queries.</summary>
internal readonly struct PieceSupport(ShapePiece piece) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        piece.LocalSupport(ShapePiece.V(direction), out var r);
        result = ShapePiece.J(r);
    }

    /// <summary>
    /// Zero is the piece's Position in the frame LocalSupport uses: the middle of a box, sphere or
    /// capsule and the centroid of a hull, so it lies inside the shape.
    /// </summary>
    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>Closed-form ray tests. Directions need not be unit; t is in units of the direction.</summary>
internal static class Geometry
{
    /// <summary>
    /// Solves a·t² + 2b·t + cc = 0 for the entry point. From (0, 0, -3) along (0, 0, 2) at a unit
    /// sphere on the origin: cc = 8, a = 4, b = -6, disc = 4, so t = (6 - 2) / 4 = 1 and the hit is
    /// at z = -1.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        // From outside, a ray not heading towards the centre cannot hit, and a zero direction
        // would divide by zero below.
        if (b >= 0 || a <= 0) return false;
        float disc = b * b - a * cc;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Tested for the whole capsule first, because a start in the middle part can be outside
        // both end spheres and would otherwise hit one from within.
        if (DistanceSqPointSegment(o, pa, pb) <= r * r) return false;
        var ba = pb - pa;
        var oa = o - pa;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float dd = Vector3.Dot(d, d);
        float best = float.MaxValue;
        if (baba > 1e-12f)
        {
            // Quadratic for the infinite cylinder around the axis, multiplied through by baba so
            // the axis need not be normalised.
            float a = baba * dd - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            // A tiny a means the ray runs along the axis, where only the end spheres can be hit.
            if (a > 1e-12f && h >= 0)
            {
                float tt = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + tt * bard;
                // y is the position along the axis scaled so that 0 is pa and baba is pb; hits
                // outside that range belong to the end spheres.
                if (tt >= 0 && y > 0 && y < baba) best = tt;
            }
        }
        if (RaySphere(o, d, pa, r, out float t1, out _) && t1 < best) best = t1;
        if (RaySphere(o, d, pb, r, out float t2, out _) && t2 < best) best = t2;
        if (best == float.MaxValue) return false;
        t = best;
        var p = o + d * t;
        // Measuring from the nearest axis point gives the right normal on the side and on both
        // round ends.
        n = Vector3.Normalize(p - ClosestOnSegment(p, pa, pb));
        return true;
    }

    /// <summary>
    /// Slab test for a box centred on the origin: the ray is inside the box where its intervals for
    /// all three axes overlap. With h = (1, 1, 1), from (-3, 0, 0) along (2, 0, 0), X gives 1 to 2,
    /// so t = 1 and n = (-1, 0, 0).
    /// </summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        float tmin = 0, tmax = float.MaxValue;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab never crosses its faces, so it must already lie
                // between them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // Travelling in the negative direction enters through the positive face, so the
            // interval and the normal's sign both flip.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Ray against a convex hull given by outward planes; a two-sided hull is a single flat face.</summary>
    public static bool RayHull(Vector3 o, Vector3 d, Vector4[] planes, bool twoSided, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (twoSided)
        {
            // planes[0] is the face, the rest are the edge planes
            var p = planes[0];
            var fn = new Vector3(p.X, p.Y, p.Z);
            float denom = Vector3.Dot(fn, d);
            // A ray parallel to the face is a miss, even when it lies in the plane.
            if (MathF.Abs(denom) < 1e-12f) return false;
            float tt = (p.W - Vector3.Dot(fn, o)) / denom;
            if (tt < 0) return false;
            var hp = o + d * tt;
            for (int i = 1; i < planes.Length; i++)
            {
                var e = planes[i];
                // The small tolerance keeps hits on an edge that rounding has pushed just outside.
                if (Vector3.Dot(new Vector3(e.X, e.Y, e.Z), hp) > e.W + 1e-5f) return false;
            }
            t = tt;
            // The normal is turned to face against the ray, whichever side it came from.
            n = denom < 0 ? fn : -fn;
            return true;
        }
        // Clips the ray against each plane, keeping the latest entry and earliest exit. As tmin
        // starts at 0, an origin on the entry face, like one inside, leaves face at -1.
        float tmin = 0, tmax = float.MaxValue;
        int face = -1;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var pn = new Vector3(p.X, p.Y, p.Z);
            float denom = Vector3.Dot(pn, d);
            // Negative when the origin is outside this plane.
            float dist = p.W - Vector3.Dot(pn, o);
            if (MathF.Abs(denom) < 1e-12f)
            {
                if (dist < 0) return false;
                continue;
            }
            float tt = dist / denom;
            if (denom < 0) { if (tt > tmin) { tmin = tt; face = i; } }
            else if (tt < tmax) tmax = tt;
            if (tmin > tmax) return false;
        }
        if (face < 0) return false; // origin inside
        t = tmin;
        var f = planes[face];
        n = new Vector3(f.X, f.Y, f.Z);
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        // A segment of almost no length is treated as the point a, avoiding a division by zero.
        if (l < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));
}
