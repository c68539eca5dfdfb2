using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>The child's surface pushed in and out by fractal noise (bark, rock, torn cloth, wasted skin).</summary>
public sealed class SdfNoise(Sdf child, float amplitude, float frequency, int octaves, int seed) : Sdf
{
    public override float Eval(Vector3 p) => child.Eval(p) + amplitude * Noise.Fbm(p * frequency, octaves, seed);
    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), child.Nearest(p).Tag);

    public override Aabb Bounds
    {
        get
        {
            var b = child.Bounds;
            var g = new Vector3(MathF.Abs(amplitude));
            return new Aabb(b.Min - g, b.Max + g);
        }
    }
}
