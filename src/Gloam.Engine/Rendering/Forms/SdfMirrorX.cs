using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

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
