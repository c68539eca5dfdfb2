using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inward.</summary>
public struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>From a view-projection matrix (row vectors, clip depth 0..1).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _p0 = Norm(c4 + c1), _p1 = Norm(c4 - c1),
            _p2 = Norm(c4 + c2), _p3 = Norm(c4 - c2),
            _p4 = Norm(c3), _p5 = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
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
        float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
        return Dist(p, c) >= -r;
    }
}

/// <summary>Chooses the lights a draw receives: those whose range reaches its bounds, nearest first, at most <see cref="MaxPerObject"/>.</summary>
public static class LightPicker
{
    public const int MaxPerObject = 8;

    /// <summary>Writes indices into <paramref name="lights"/> to <paramref name="result"/>; returns how many.</summary>
    public static int Pick(in Aabb bounds, List<LightData> lights, Span<int> result, bool skipBaked = false)
    {
        Span<float> dist = stackalloc float[MaxPerObject];
        int max = Math.Min(result.Length, MaxPerObject);
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (skipBaked && l.Baked) continue;
            float d = bounds.DistanceTo(l.Position);
            if (d > l.Range) continue;
            if (l.Type == LightType.Spot && d > 0 && !SpotReaches(l, bounds)) continue;
            // insertion into the short sorted list
            int at = n;
            while (at > 0 && dist[at - 1] > d) at--;
            if (at >= max) continue;
            int last = Math.Min(n, max - 1);
            for (int k = last; k > at; k--) { dist[k] = dist[k - 1]; result[k] = result[k - 1]; }
            dist[at] = d; result[at] = i;
            if (n < max) n++;
        }
        return n;
    }

    /// <summary>Whether a point or spot light can light anything in the box.</summary>
    public static bool Reaches(in LightData l, in Aabb bounds)
    {
        float d = bounds.DistanceTo(l.Position);
        return d <= l.Range && (l.Type != LightType.Spot || d <= 0 || SpotReaches(l, bounds));
    }

    /// <summary>The lights that reach a box, as bits by index; <paramref name="beyond"/> is set when one past the 128th does.</summary>
    public static UInt128 Reaching(in Aabb bounds, List<LightData> lights, out bool beyond)
    {
        UInt128 mask = 0;
        beyond = false;
        for (int i = 0; i < lights.Count; i++)
        {
            if (!Reaches(lights[i], bounds)) continue;
            if (i < 128) mask |= UInt128.One << i;
            else beyond = true;
        }
        return mask;
    }

    // a cheap cone-versus-sphere test around the box
    private static bool SpotReaches(in LightData l, in Aabb b)
    {
        var c = b.Center;
        float radius = b.Extents.Length();
        var v = c - l.Position;
        float len = v.Length();
        if (len <= radius) return true;
        float cosToCenter = Vector3.Dot(v / len, l.Direction);
        float sinR = radius / len;
        float angR = MathF.Asin(MathF.Min(1f, sinR));
        float angCone = MathF.Acos(Math.Clamp(l.CosOuter, -1f, 1f));
        return MathF.Acos(Math.Clamp(cosToCenter, -1f, 1f)) <= angCone + angR;
    }
}
