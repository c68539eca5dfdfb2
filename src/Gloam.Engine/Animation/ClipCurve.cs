/*
 * Samples a keyed vector over time. Evaluate holds the end values outside the key range and
 * otherwise blends the two keys around the time, linearly or with a cubic Hermite. PrepareTangents
 * must run first for Hermite curves of two or more keys, because Evaluate reads its result.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

/// <summary>Keys of one local property (position, or rotation as Euler degrees) of one child of the rig.</summary>
public sealed class ClipCurve
{
    public required string Path { get; init; }
    public required CurveProperty Property { get; init; }
    public CurveInterpolation Interpolation { get; init; }
    public required float[] Times { get; init; }
    public required Vector3[] Values { get; init; }
    internal Vector3[] Tangents = [];

    public Vector3 Evaluate(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        // Finds the first key at or after t, which needs sorted times. With times 0, 1, 1, 2 the
        // value jumps from key 1 to key 2 just past 1.
        int hi = 1;
        while (times[hi] < t) hi++;
        int lo = hi - 1;
        float dt = times[hi] - times[lo];
        float s = dt > 0f ? (t - times[lo]) / dt : 1f;
        if (Interpolation == CurveInterpolation.Linear) return Vector3.Lerp(Values[lo], Values[hi], s);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to this segment.
        return Values[lo] * h00 + Tangents[lo] * (h10 * dt) + Values[hi] * h01 + Tangents[hi] * (h11 * dt);
    }

    internal void PrepareTangents(bool loop)
    {
        int n = Times.Length;
        Tangents = new Vector3[n];
        if (Interpolation != CurveInterpolation.Hermite || n < 2) return;
        for (int i = 0; i < n; i++)
        {
            // Keys at 0, 0.5, 1 with values 0, 1, 0 get slope 0 in the middle; the ends get 2 and
            // -2, or 0 when looping.
            if (i > 0 && i < n - 1)
                Tangents[i] = (Values[i + 1] - Values[i - 1]) / MathF.Max(1e-6f, Times[i + 1] - Times[i - 1]);
            else if (loop && n >= 3)
                // a closed cycle: the slope through the seam uses the keys on both sides of it
                Tangents[i] = (Values[1] - Values[n - 2]) / MathF.Max(1e-6f, Times[1] - Times[0] + Times[n - 1] - Times[n - 2]);
            else if (i == 0)
                Tangents[i] = (Values[1] - Values[0]) / MathF.Max(1e-6f, Times[1] - Times[0]);
            else
                Tangents[i] = (Values[n - 1] - Values[n - 2]) / MathF.Max(1e-6f, Times[n - 1] - Times[n - 2]);
        }
    }
}
