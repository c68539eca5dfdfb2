/*
 * Tests boxes and spheres against a view volume. The planes are extracted from a matrix and
 * normalised once, then signed distances decide: a single plane with the bounds wholly behind it
 * rejects them. Bounds outside near a corner can still pass.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inward.</summary>
public struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>From a view-projection matrix (row vectors, clip depth 0..1).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors, a clip coordinate is the position dotted with a column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside means -w <= x, y <= w and 0 <= z <= w, so the z >= 0 plane is c3 alone.
        return new Frustum
        {
            _p0 = Norm(c4 + c1),
            _p1 = Norm(c4 - c1),
            _p2 = Norm(c4 + c2),
            _p3 = Norm(c4 - c2),
            _p4 = Norm(c3),
            _p5 = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        // W is scaled too, making Dist comparable with a radius.
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    public readonly bool Intersects(in Aabb box)
    {
        var c = box.Center; var e = box.Extents;
        return Test(_p0, c, e) && Test(_p1, c, e) && Test(_p2, c, e) && Test(_p3, c, e) && Test(_p4, c, e) && Test(_p5, c, e);
    }

    public readonly bool Intersects(Vector3 center, float radius)
        => Dist(_p0, center) >= -radius && Dist(_p1, center) >= -radius && Dist(_p2, center) >= -radius
        && Dist(_p3, center) >= -radius && Dist(_p4, center) >= -radius && Dist(_p5, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static bool Test(Vector4 p, Vector3 c, Vector3 e)
    {
        // The box's reach along the normal: extents (1, 2, 3) and normal (0.6, 0.8, 0) give 2.2.
        float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
        return Dist(p, c) >= -r;
    }
}
