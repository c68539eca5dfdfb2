using System.Numerics;
namespace Gloam.Engine;

/// <summary>
/// Seedable random draws (xoshiro128**): the same seed gives the same game on every machine.
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state
        ulong z = seed;
        ulong Next()
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong r = z;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }
        ulong a = Next(), b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer drawn uniformly from [0, count); 0 when count is not positive.</summary>
    public int Index(int count)
    {
        if (count <= 1) return 0;
        // Lemire's unbiased bounded draw
        ulong m = (ulong)NextUInt() * (uint)count;
        uint l = (uint)m;
        if (l < (uint)count)
        {
            uint threshold = (uint)(-count) % (uint)count;
            while (l < threshold)
            {
                m = (ulong)NextUInt() * (uint)count;
                l = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    /// <summary>An integer drawn uniformly from [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + Index(maxExclusive - min);

    /// <summary>A float drawn uniformly from [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        // 24 random bits over 2^24 − 1 reach both 0 and 1 exactly
        float u = (NextUInt() >> 8) / 16777215f;
        return a + (b - a) * u;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
