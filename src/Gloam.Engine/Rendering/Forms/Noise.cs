/*
 * Gives a repeatable smooth random number for any point and seed, with nothing stored. Value
 * blends hashed numbers from the eight corners of the unit cell around the point, and Fbm layers
 * Value at rising frequency and falling strength.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>Value noise in 3D, deterministic for a seed, in −1..1.</summary>
public static class Noise
{
    public static float Value(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        // Smoothstep flattens the slope to zero at cell faces, so neighbouring cells meet without
        // a crease; 0.25 becomes 0.15625.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
        float c000 = Hash(x0, y0, z0, seed), c100 = Hash(x0 + 1, y0, z0, seed);
        float c010 = Hash(x0, y0 + 1, z0, seed), c110 = Hash(x0 + 1, y0 + 1, z0, seed);
        float c001 = Hash(x0, y0, z0 + 1, seed), c101 = Hash(x0 + 1, y0, z0 + 1, seed);
        float c011 = Hash(x0, y0 + 1, z0 + 1, seed), c111 = Hash(x0 + 1, y0 + 1, z0 + 1, seed);
        return Lerp(Lerp(Lerp(c000, c100, fx), Lerp(c010, c110, fx), fy), Lerp(Lerp(c001, c101, fx), Lerp(c011, c111, fx), fy), fz);
    }

    public static float Fbm(Vector3 p, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        // Zero or fewer octaves count as one, which keeps norm above zero for the division.
        for (int i = 0; i < Math.Max(1, octaves); i++)
        {
            sum += amp * Value(p, seed + i * 101);
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        // Dividing by the summed weights keeps Value's range: two octaves weigh 0.5 + 0.25 = 0.75.
        return sum / norm;
    }

    private static float Hash(int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}
