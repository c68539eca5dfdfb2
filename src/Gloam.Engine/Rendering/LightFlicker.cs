namespace Gloam.Engine.Rendering;

/// <summary>How bright a wavering light is at a moment: flames all the time, the flashlight only now and then.</summary>
public static class LightFlicker
{
    private static float Hash(long n)
    {
        ulong x = (ulong)n * 0x9E3779B97F4A7C15UL;
        x ^= x >> 31; x *= 0xBF58476D1CE4E5B9UL; x ^= x >> 29;
        return (x >> 40) / (float)(1 << 24);
    }

    /// <summary>Smooth noise in 0..1 over time (value noise between hashed knots).</summary>
    private static float Noise(double t, int seed)
    {
        long i = (long)Math.Floor(t);
        float f = (float)(t - i);
        f = f * f * (3f - 2f * f);
        return Hash(i * 31 + seed) * (1f - f) + Hash((i + 1) * 31 + seed) * f;
    }

    /// <summary>A candle or oil flame: a slow sway with a quicker tremble; <paramref name="amount"/> 1 dips to about half.</summary>
    public static float Flame(double t, float amount, int seed)
    {
        float slow = Noise(t * 2.3, seed), quick = Noise(t * 11.0, seed + 7);
        return 1f - GMath.Clamp01(amount) * (0.3f * slow + 0.22f * quick);
    }

    /// <summary>
    /// The flashlight: steady, but once in a while (about every half minute, never in the first) it stutters
    /// for a fraction of a second, a contact in the switch going.
    /// </summary>
    public static float Flashlight(double t)
    {
        const double Period = 30.0;
        long n = (long)Math.Floor(t / Period);
        if (n == 0) return 1f;
        double at = n * Period + 5.0 + Hash(n) * (Period - 10.0);
        double into = t - at;
        if (into < 0 || into > 0.45) return 1f;
        return 0.55f + 0.45f * (Noise(into * 40.0, (int)n) > 0.5f ? 1f : 0.35f);
    }
}
