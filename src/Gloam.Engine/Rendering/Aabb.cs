/*
 * An immutable box that can be built from points, carried through a matrix, merged and measured
 * against a point.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, which Union then counts like any other
        // box.
        if (points.Length == 0) return new Aabb(Vector3.Zero, Vector3.Zero);
        var mn = points[0]; var mx = points[0];
        foreach (var p in points) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Aabb(mn, mx);
    }

    /// <summary>The box around this one after a transform.</summary>
    public Aabb Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values add up each axis's reach, so the result encloses the turned box: 90°
        // about Z takes extents (2, 1, 0) to (1, 2, 0). Only affine matrices fit, as there is no
        // divide by w.
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var h = ax + ay + az;
        return new Aabb(c - h, c + h);
    }

    public Aabb Union(Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public float DistanceTo(Vector3 p)
    {
        // For Min 0 and Max 1 on each axis, (4, 0.5, -4) gives (3, 0, 4) and a distance of 5.
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.Length();
    }
}
