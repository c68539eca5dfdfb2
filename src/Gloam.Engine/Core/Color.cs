/*
 * Holds a colour as four plain floats and does its arithmetic channel by channel, without clamping
 * results, so values above 1 survive. Hex text comes in through TryFromHex, which does the
 * parsing; FromHex wraps it and turns a failure into an exception. ToLinear and ToGamma convert
 * single channels between gamma and linear space, and the Linear and Gamma properties apply them
 * to r, g and b only.
 */
using System.Globalization;
using System.Numerics;

namespace Gloam.Engine;

/// <summary>An RGBA colour with float channels, nominally 0..1 (emission colours go above 1).</summary>
public struct Color : IEquatable<Color>
{
#pragma warning disable CA1051 // plain channels, as scene data and shaders see them
    public float r, g, b, a;
#pragma warning restore CA1051

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Channel-wise interpolation with t clamped to [0, 1].</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour in #RGB, #RRGGBB or #RRGGBBAA form.");
        return c;
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        // Set before any early return, so a failed parse leaves all four channels at 0, the same
        // value as Clear.
        color = default;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex.AsSpan();
        if (s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            // Doubles each digit, so "#F80" becomes "FF8800"; the recursive call then takes the
            // six-digit path.
            Span<char> wide = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryFromHex(new string(wide), out color);
        }
        if (s.Length != 6 && s.Length != 8) return false;
        // AllowHexSpecifier on its own rejects spaces, signs and a "0x" prefix, and eight digits
        // just fill a uint, so overflow cannot occur.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends an opaque alpha byte: 0xFF8800 becomes 0xFF8800FF, so both lengths unpack with
        // the same shifts below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Gamma-space value to linear (the sRGB curve); alpha is kept.</summary>
    public readonly Color Linear => new(ToLinear(r), ToLinear(g), ToLinear(b), a);
    /// <summary>Linear value to gamma space (the sRGB curve); alpha is kept.</summary>
    public readonly Color Gamma => new(ToGamma(r), ToGamma(g), ToGamma(b), a);

    /// <summary>
    /// The straight segment near black also takes negative input, which keeps Pow from getting a
    /// negative base and returning NaN. For example, 0.5 gives about 0.214.
    /// </summary>
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    public static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    public readonly float MaxComponent => MathF.Max(r, MathF.Max(g, b));
    public readonly Vector3 Rgb => new(r, g, b);
    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Alpha is scaled too, so White * 2 has an alpha of 2; restore alpha afterwards if only
    /// brightness should change.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(float k, Color c) => c * k;
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact float comparison with no tolerance: colours reached by different arithmetic can differ
    /// in the last bits and compare unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
