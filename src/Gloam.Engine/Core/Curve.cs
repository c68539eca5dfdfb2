namespace Gloam.Engine;

/// <summary>
/// A curve through keys joined by cubic Hermite segments; clamped to the end values outside its keys.
/// </summary>
public sealed class Curve
{
    public CurveKey[] keys = [];

    public Curve() { }

    public Curve(params CurveKey[] keys)
    {
        this.keys = keys;
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The curve through (0, 0) and (1, 1) with flat tangents (an ease in and out).</summary>
    public static Curve EaseInOut01() => new(new CurveKey(0, 0), new CurveKey(1, 1));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int hi = 1;
        while (k[hi].time < t) hi++;
        ref readonly var a = ref k[hi - 1];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
