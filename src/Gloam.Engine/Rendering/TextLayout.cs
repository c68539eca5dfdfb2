using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Word wrapping shared by every backend so headless layout and the window agree on line breaks.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    internal static readonly ThreadLocal<List<(int Start, int Length)>> Shared = new(() => new());

    /// <summary>Splits text into lines at newlines and, when <paramref name="wrapWidth"/> is positive, before words that would overflow.</summary>
    public static void Lines(string text, int font, float size, float wrapWidth, ITextMeasurer m, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        int i = 0;
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n')
            {
                WrapParagraph(text, lineStart, i - lineStart, font, size, wrapWidth, m, lines);
                lineStart = i + 1;
            }
            i++;
        }
    }

    private static void WrapParagraph(string text, int start, int length, int font, float size, float wrap, ITextMeasurer m, List<(int, int)> lines)
    {
        if (wrap <= 0f || m.MeasureLine(text.AsSpan(start, length), font, size) <= wrap)
        {
            lines.Add((start, TrimEnd(text, start, length)));
            return;
        }
        int end = start + length;
        int ls = start;
        while (ls < end)
        {
            int lastBreak = -1;
            int j = ls;
            while (j < end)
            {
                if (text[j] == ' ') lastBreak = j;
                if (m.MeasureLine(text.AsSpan(ls, j - ls + 1), font, size) > wrap && j > ls)
                    break;
                j++;
            }
            if (j >= end) { lines.Add((ls, TrimEnd(text, ls, end - ls))); return; }
            int cut = lastBreak > ls ? lastBreak : j; // a word longer than the line is broken where it overflows
            lines.Add((ls, TrimEnd(text, ls, cut - ls)));
            ls = cut;
            while (ls < end && text[ls] == ' ') ls++;
        }
    }

    private static int TrimEnd(string t, int s, int l)
    {
        while (l > 0 && (t[s + l - 1] == ' ' || t[s + l - 1] == '\r')) l--;
        return l;
    }
}
