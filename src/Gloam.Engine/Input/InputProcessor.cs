/*
 * Parses a comma-separated processor list into small value structs and applies each to an input
 * value. ParseList cuts the text at top-level commas and hands each piece to Parse, which reads
 * the arguments, fills in defaults and checks deadzone ranges. Apply then works from the stored
 * kind and two numbers, without touching text. Order matters, since each step receives the
 * previous step's result: scaling before a deadzone differs from scaling after it.
 */
using System.Globalization;
using System.Numerics;

namespace Gloam.Engine.Input;

internal enum ProcessorKind { Scale, ScaleVector2, Invert, InvertX, InvertY, AxisDeadzone, StickDeadzone, Normalize, Clamp, ScaleByDeltaTime, SqrtLength }

/// <summary>
/// A step applied to a binding's or an action's value. Written in data as "name" or "name(arg=value,...)",
/// several separated by commas: "stickDeadzone(min=0.15),scaleVector2(x=2,y=2)".
/// </summary>
internal readonly struct InputProcessor
{
    public ProcessorKind Kind { get; init; }
    /// <summary>
    /// Meaning depends on Kind: a factor, the x scale, or the lower bound. P1 is the y scale or the
    /// upper bound, and both stay 0 for kinds that take no arguments.
    /// </summary>
    public float P0 { get; init; }
    public float P1 { get; init; }

    /// <summary>
    /// When vector is false the value is a scalar held in X, and the deadzone, normalize and clamp
    /// cases force Y to 0. The time step dt matters only to ScaleByDeltaTime.
    /// </summary>
    public Vector2 Apply(Vector2 v, bool vector, float dt)
    {
        switch (Kind)
        {
            case ProcessorKind.Scale: return v * P0;
            case ProcessorKind.ScaleVector2: return new(v.X * P0, v.Y * P1);
            case ProcessorKind.Invert: return -v;
            case ProcessorKind.InvertX: return new(-v.X, v.Y);
            case ProcessorKind.InvertY: return new(v.X, -v.Y);
            case ProcessorKind.AxisDeadzone:
                // Each component has its own deadzone, so a small sideways drift is removed even
                // while the other axis is fully pushed. StickDeadzone works on the length instead
                // and keeps the direction.
                return vector ? new(Dead(v.X, P0, P1), Dead(v.Y, P0, P1)) : new(Dead(v.X, P0, P1), 0);
            case ProcessorKind.StickDeadzone:
                {
                    if (!vector) return new(Dead(v.X, P0, P1), 0);
                    float len = v.Length();
                    if (len <= P0 || len < 1e-6f) return Vector2.Zero;
                    // Divides by the length to get the direction, then rescales. With min 0.125
                    // and max 0.925, a length of 0.525 becomes 0.4 / 0.8 = 0.5, and anything from
                    // 0.925 up becomes 1. The check above prevents a division by zero when min is
                    // 0.
                    return v / len * Math.Min(1f, (len - P0) / (P1 - P0));
                }
            case ProcessorKind.Normalize:
                {
                    if (!vector) return new(Math.Sign(v.X), 0);
                    float len = v.Length();
                    return len > 1e-6f ? v / len : Vector2.Zero;
                }
            case ProcessorKind.Clamp: return vector ? new(Math.Clamp(v.X, P0, P1), Math.Clamp(v.Y, P0, P1)) : new(Math.Clamp(v.X, P0, P1), 0);
            case ProcessorKind.ScaleByDeltaTime: return v * (P0 * dt);
            case ProcessorKind.SqrtLength:
                {
                    // the look law turns by |v|·v; feeding u/√|u| makes the turn linear in u
                    float len = vector ? v.Length() : MathF.Abs(v.X);
                    // The result's length is the square root of the input's: 0.25 becomes 0.25 /
                    // 0.5 = 0.5. Near zero the division is skipped and zero returned.
                    return len > 1e-12f ? v / MathF.Sqrt(len) : Vector2.Zero;
                }
            default: return v;
        }
    }

    private static float Dead(float x, float min, float max)
    {
        float a = MathF.Abs(x);
        if (a <= min) return 0f;
        // Rescales so the output starts at 0 on the edge of the zone rather than jumping to min,
        // then restores the sign.
        return MathF.Sign(x) * Math.Min(1f, (a - min) / (max - min));
    }

    public static InputProcessor[] ParseList(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return [];
        var list = new List<InputProcessor>();
        int i = 0;
        while (i < text.Length)
        {
            int start = i, depth = 0;
            // Commas inside parentheses belong to the arguments, so "scaleVector2(x=2,y=2),invert"
            // gives two pieces, not three. The i++ after the loop steps over the separating comma.
            while (i < text.Length && (text[i] != ',' || depth > 0))
            {
                if (text[i] == '(') depth++;
                else if (text[i] == ')') depth--;
                i++;
            }
            var one = text[start..i].Trim();
            i++;
            if (one.Length == 0) continue;
            var p = Parse(one, out error);
            // One bad entry discards the whole list, including steps already parsed, and error
            // holds the reason. Empty text also returns an empty list, so callers must look at
            // error to tell the two apart.
            if (p == null) return [];
            list.Add(p.Value);
        }
        return [.. list];
    }

    private static InputProcessor? Parse(string text, out string? error)
    {
        error = null;
        string name = text;
        var args = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        float? positional = null;
        int open = text.IndexOf('(', StringComparison.Ordinal);
        if (open >= 0)
        {
            if (!text.EndsWith(')'))
            {
                error = $"processor '{text}': missing ')'";
                return null;
            }
            name = text[..open].Trim();
            foreach (var raw in text[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = raw.IndexOf('=', StringComparison.Ordinal);
                string k = eq >= 0 ? raw[..eq].Trim() : "";
                string val = eq >= 0 ? raw[(eq + 1)..].Trim() : raw;
                // The invariant culture keeps '.' as the decimal point on every machine; infinity
                // and NaN are refused.
                if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    error = $"processor '{text}': '{val}' is not a number";
                    return null;
                }
                if (k.Length == 0) positional = f; else args[k] = f;
            }
        }
        // A named argument wins, then a bare number, then the default. So "scaleVector2(2)" sets
        // both x and y to 2. The deadzone max and both clamp bounds bypass this and must be named.
        float Arg(string key, float def) => args.TryGetValue(key, out var v) ? v : positional ?? def;
        InputProcessor? result = name.ToLowerInvariant() switch
        {
            "scale" => new InputProcessor { Kind = ProcessorKind.Scale, P0 = Arg("factor", 1f) },
            "scalevector2" => new InputProcessor { Kind = ProcessorKind.ScaleVector2, P0 = Arg("x", 1f), P1 = Arg("y", 1f) },
            "invert" => new InputProcessor { Kind = ProcessorKind.Invert },
            "invertx" => new InputProcessor { Kind = ProcessorKind.InvertX },
            "inverty" => new InputProcessor { Kind = ProcessorKind.InvertY },
            "axisdeadzone" => new InputProcessor { Kind = ProcessorKind.AxisDeadzone, P0 = Arg("min", 0.125f), P1 = args.GetValueOrDefault("max", 0.925f) },
            "deadzone" or "stickdeadzone" => new InputProcessor { Kind = ProcessorKind.StickDeadzone, P0 = Arg("min", 0.125f), P1 = args.GetValueOrDefault("max", 0.925f) },
            "normalize" => new InputProcessor { Kind = ProcessorKind.Normalize },
            "clamp" => new InputProcessor { Kind = ProcessorKind.Clamp, P0 = args.GetValueOrDefault("min", -1f), P1 = args.GetValueOrDefault("max", 1f) },
            "scalebydeltatime" => new InputProcessor { Kind = ProcessorKind.ScaleByDeltaTime, P0 = Arg("factor", 1f) },
            "sqrtlength" => new InputProcessor { Kind = ProcessorKind.SqrtLength },
            _ => null,
        };
        if (result == null)
        {
            error = $"unknown processor '{name}' (known: scale, scaleVector2, invert, invertX, invertY, axisDeadzone, stickDeadzone, normalize, clamp, scaleByDeltaTime, sqrtLength)";
            return null;
        }
        // Apply divides by max - min, so equal bounds must not get through. The check includes
        // defaults: "stickDeadzone(0.95)" fails because max is still 0.925.
        if (result.Value.Kind is ProcessorKind.AxisDeadzone or ProcessorKind.StickDeadzone
            && !(result.Value.P0 >= 0f && result.Value.P1 > result.Value.P0 && result.Value.P1 <= 1f))
        {
            error = $"processor '{text}': needs 0 <= min < max <= 1";
            return null;
        }
        return result;
    }
}
