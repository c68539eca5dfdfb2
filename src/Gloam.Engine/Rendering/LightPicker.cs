using System.Numerics;

namespace Gloam.Engine.Rendering;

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
