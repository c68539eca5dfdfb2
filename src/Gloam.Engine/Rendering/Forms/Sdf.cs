using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// A signed distance field: negative inside, positive outside, roughly the distance to the surface.
/// Leaves may carry a tag (the bone a body part hangs from) so a mesh made from the field knows which
/// part each vertex came from.
/// </summary>
public abstract class Sdf
{
    public abstract float Eval(Vector3 p);

    /// <summary>A box the surface lies inside (the field may be loose outside it, never wrong inside).</summary>
    public abstract Aabb Bounds { get; }

    /// <summary>The field and the tag of the leaf nearest to <paramref name="p"/>.</summary>
    public virtual (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), null);

    /// <summary>Gradient by central differences: the outward normal at the surface.</summary>
    public Vector3 Normal(Vector3 p, float h)
    {
        var g = new Vector3(
            Eval(p + new Vector3(h, 0, 0)) - Eval(p - new Vector3(h, 0, 0)),
            Eval(p + new Vector3(0, h, 0)) - Eval(p - new Vector3(0, h, 0)),
            Eval(p + new Vector3(0, 0, h)) - Eval(p - new Vector3(0, 0, h)));
        float len = g.Length();
        return len > 1e-12f ? g / len : Vector3.UnitY;
    }

    /// <summary>Polynomial smooth minimum: blends two fields over a band of width k.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);
}

/// <summary>A shape with a tag of its own.</summary>
public abstract class SdfLeaf : Sdf
{
    public string? Tag { get; init; }
    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), Tag);
}

public sealed class SdfSphere(Vector3 center, float radius) : SdfLeaf
{
    public override float Eval(Vector3 p) => Vector3.Distance(p, center) - radius;
    public override Aabb Bounds => new(center - new Vector3(radius), center + new Vector3(radius));
}

/// <summary>An ellipsoid (the usual bound-corrected approximation: close to exact near the surface).</summary>
public sealed class SdfEllipsoid(Vector3 center, Vector3 radii) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var q = p - center;
        float k0 = (q / radii).Length();
        float k1 = (q / (radii * radii)).Length();
        return k1 < 1e-9f ? -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z)) : k0 * (k0 - 1f) / k1;
    }
    public override Aabb Bounds => new(center - radii, center + radii);
}

/// <summary>A capsule whose radius runs from ra at a to rb at b (a limb that tapers).</summary>
public sealed class SdfRoundCone(Vector3 a, Vector3 b, float ra, float rb) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var ba = b - a;
        float l2 = ba.LengthSquared();
        float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ba) / l2, 0f, 1f);
        return Vector3.Distance(p, a + ba * t) - (ra + (rb - ra) * t);
    }
    public override Aabb Bounds
    {
        get
        {
            float r = MathF.Max(ra, rb);
            return new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }
}

/// <summary>A box with rounded edges of radius <paramref name="round"/> (half extents include the rounding).</summary>
public sealed class SdfBox(Vector3 half, float round) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        var q = Vector3.Abs(p) - half + new Vector3(round);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - round;
    }
    public override Aabb Bounds => new(-half, half);
}

/// <summary>A ring about Y: major radius R, tube radius r.</summary>
public sealed class SdfTorus(float major, float minor) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        float q = new Vector2(p.X, p.Z).Length() - major;
        return new Vector2(q, p.Y).Length() - minor;
    }
    public override Aabb Bounds => new(new Vector3(-major - minor, -minor, -major - minor), new Vector3(major + minor, minor, major + minor));
}

/// <summary>A child moved and turned (distances are kept: no scaling).</summary>
public sealed class SdfPlaced : Sdf
{
    private readonly Sdf _child;
    private readonly Matrix4x4 _toLocal;

    public SdfPlaced(Sdf child, Vector3 position, Quaternion rotation)
    {
        _child = child;
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out _toLocal);
        Bounds = child.Bounds.Transform(world);
    }

    public override float Eval(Vector3 p) => _child.Eval(Vector3.Transform(p, _toLocal));
    public override (float D, string? Tag) Nearest(Vector3 p) => _child.Nearest(Vector3.Transform(p, _toLocal));
    public override Aabb Bounds { get; }
}

/// <summary>The child and its mirror image across x = 0; tags of the mirrored half swap their left and right joints.</summary>
public sealed class SdfMirrorX(Sdf child) : Sdf
{
    public override float Eval(Vector3 p) => _child.Eval(new Vector3(MathF.Abs(p.X), p.Y, p.Z));

    public override (float D, string? Tag) Nearest(Vector3 p)
    {
        var (d, tag) = _child.Nearest(new Vector3(MathF.Abs(p.X), p.Y, p.Z));
        return (d, p.X < 0 ? SwapSide(tag) : tag);
    }

    private readonly Sdf _child = child;

    public override Aabb Bounds
    {
        get
        {
            var b = _child.Bounds;
            float x = MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X));
            return new Aabb(new Vector3(-x, b.Min.Y, b.Min.Z), new Vector3(x, b.Max.Y, b.Max.Z));
        }
    }

    /// <summary>"Chest/UpperArmL" to "Chest/UpperArmR": a joint name ending in a capital L or R after a lower-case letter.</summary>
    public static string? SwapSide(string? tag)
    {
        if (tag == null) return null;
        var chars = tag.ToCharArray();
        for (int i = 1; i < chars.Length; i++)
        {
            bool end = i == chars.Length - 1 || chars[i + 1] == '/';
            if (!end || !char.IsLower(chars[i - 1])) continue;
            if (chars[i] == 'L') chars[i] = 'R';
            else if (chars[i] == 'R') chars[i] = 'L';
        }
        return new string(chars);
    }
}

/// <summary>Children joined, blended over a band of width k (0: a hard union).</summary>
public sealed class SdfUnion : Sdf
{
    private readonly Sdf[] _children;
    private readonly Aabb[] _bounds;
    private readonly float _k;

    public SdfUnion(IReadOnlyList<Sdf> children, float k)
    {
        if (children.Count == 0) throw new ArgumentException("A union needs at least one shape.", nameof(children));
        _children = children.ToArray();
        _bounds = _children.Select(c => c.Bounds).ToArray();
        _k = k;
        var b = _bounds[0];
        for (int i = 1; i < _bounds.Length; i++) b = b.Union(_bounds[i]);
        Bounds = b;
    }

    public override Aabb Bounds { get; }

    public override float Eval(Vector3 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < _children.Length; i++)
        {
            // a child whose box is farther than the blend band cannot change the result
            if (d != float.MaxValue && _bounds[i].DistanceTo(p) > d + _k) continue;
            float c = _children[i].Eval(p);
            d = d == float.MaxValue ? c : SmoothMin(d, c, _k);
        }
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p)
    {
        float best = float.MaxValue;
        string? tag = null;
        foreach (var c in _children)
        {
            var (d, t) = c.Nearest(p);
            if (d < best && (t != null || tag == null)) { best = d; tag = t; }
        }
        return (Eval(p), tag);
    }
}

/// <summary>The first child with the others carved out of it, blended over k.</summary>
public sealed class SdfSubtract(Sdf body, IReadOnlyList<Sdf> cuts, float k) : Sdf
{
    private readonly Sdf[] _cuts = cuts.ToArray();

    public override float Eval(Vector3 p)
    {
        float d = body.Eval(p);
        foreach (var c in _cuts) d = SmoothMax(d, -c.Eval(p), k);
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), body.Nearest(p).Tag);
    public override Aabb Bounds => body.Bounds;
}

/// <summary>Where every child is inside, blended over k.</summary>
public sealed class SdfIntersect(IReadOnlyList<Sdf> children, float k) : Sdf
{
    private readonly Sdf[] _children = children.ToArray();

    public override float Eval(Vector3 p)
    {
        float d = _children[0].Eval(p);
        for (int i = 1; i < _children.Length; i++) d = SmoothMax(d, _children[i].Eval(p), k);
        return d;
    }

    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), _children[0].Nearest(p).Tag);

    public override Aabb Bounds
    {
        get
        {
            var b = _children[0].Bounds;
            foreach (var c in _children) b = new Aabb(Vector3.Max(b.Min, c.Bounds.Min), Vector3.Min(b.Max, c.Bounds.Max));
            return b;
        }
    }
}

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

/// <summary>Value noise in 3D, deterministic for a seed, in −1..1.</summary>
public static class Noise
{
    public static float Value(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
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
        for (int i = 0; i < Math.Max(1, octaves); i++)
        {
            sum += amp * Value(p, seed + i * 101);
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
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
