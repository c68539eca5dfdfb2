using Gloam.Engine.Rendering;

namespace Gloam.Engine.Ui;

/// <summary>
/// The largest size, up to the asked one, at which a text laid out as the renderer lays it (wrapped at the
/// rect's width when asked, lines of size × 1.2 × line spacing) stays inside its rect.
/// </summary>
public static class TextFit
{
    [ThreadStatic] private static List<(int Start, int Length)>? t_lines;
    [ThreadStatic] private static Spaced? t_spaced;

    /// <summary>Whether the text at this size stays inside a rect of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static bool Fits(string text, int font, float size, float width, float height, bool wrap, float lineSpacing,
        float letterSpacing, ITextMeasurer measurer)
    {
        var (w, h) = Block(text, font, size, wrap ? width : 0f, lineSpacing, letterSpacing, measurer);
        // half a unit of slack: the renderer's advances are rounded to whole pixels of its atlas
        return w <= width + 0.5f && h <= height + 0.5f;
    }

    /// <summary>Width of the widest line and height of the block, laid out as the renderer does.</summary>
    public static (float Width, float Height) Block(string text, int font, float size, float wrapWidth, float lineSpacing,
        float letterSpacing, ITextMeasurer measurer)
    {
        var m = Measurer(measurer, letterSpacing);
        var lines = t_lines ??= new();
        TextLayout.Lines(text, font, size, wrapWidth, m, lines);
        float w = 0;
        foreach (var (s, l) in lines) w = MathF.Max(w, m.MeasureLine(text.AsSpan(s, l), font, size));
        float lineH = size * TextLayout.LineSpacing * (lineSpacing > 0 ? lineSpacing : 1f);
        return (w, lines.Count * lineH);
    }

    public static float Fit(string text, int font, float size, float width, float height, bool wrap, float lineSpacing,
        float letterSpacing, ITextMeasurer measurer)
    {
        if (size <= 0 || Fits(text, font, size, width, height, wrap, lineSpacing, letterSpacing, measurer)) return size;
        float lo = MathF.Max(4f, size * 0.2f), hi = size;
        if (!Fits(text, font, lo, width, height, wrap, lineSpacing, letterSpacing, measurer)) return lo;
        // a wrapped text's fit is not monotonic in its size line by line, but near enough for a few halvings
        for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(text, font, mid, width, height, wrap, lineSpacing, letterSpacing, measurer)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static ITextMeasurer Measurer(ITextMeasurer inner, float letterSpacing)
    {
        if (letterSpacing == 0f) return inner;
        var s = t_spaced ??= new Spaced();
        s.Inner = inner;
        s.Extra = letterSpacing;
        return s;
    }

    /// <summary>Letter spacing added between characters, as the renderer adds it while it draws.</summary>
    private sealed class Spaced : ITextMeasurer
    {
        public ITextMeasurer Inner = null!;
        public float Extra;

        public float MeasureLine(ReadOnlySpan<char> text, int font, float size)
            => text.Length == 0 ? 0f : Inner.MeasureLine(text, font, size) + Extra * (text.Length - 1);
    }
}
