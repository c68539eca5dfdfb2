using System.Numerics;

namespace Gloam.Engine.Rendering;

public enum TextJustify { Left, Center, Right }

/// <summary>A rectangle: position of its top-left corner and its size, in canvas units (y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;
    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}

/// <summary>Nine-slice borders in texture pixels: the corners keep their size, the edges and middle stretch.</summary>
public readonly record struct UiSlice(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>Fonts by id: 0 the interface font, 1 a monospaced one for debug text (the same font where no second exists).</summary>
public static class UiFonts
{
    public const int Default = 0;
    public const int Mono = 1;
    /// <summary>The serif face of notes and titles (the interface font where no serif exists).</summary>
    public const int Serif = 2;
}

/// <summary>Text sizes for layout; the window backend measures with its real font, headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text in canvas units at a font size (line height).</summary>
    float MeasureLine(ReadOnlySpan<char> text, int font, float size);
}

/// <summary>Estimates text width headless: a fixed advance per character.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float AdvancePerSize { get; set; } = 0.5f;
    public float MeasureLine(ReadOnlySpan<char> text, int font, float size) => text.Length * size * AdvancePerSize;
}

/// <summary>
/// The 2D drawing the interface does each frame, in canvas units of a 1920×1080 reference screen (y down).
/// Commands are kept in order and drawn after the 3D scene; the list is cleared once the frame is drawn.
/// </summary>
public interface IUiDrawer
{
    /// <summary>Canvas size for the current screen (the reference size stretched to the screen's shape).</summary>
    Vector2 CanvasSize { get; }
    void FillRect(UiRect rect, Color color);
    void DrawTexture(UiRect rect, string texture, Color tint, UiSlice slice = default);
    void DrawText(UiRect rect, string text, int font, float size, Color color, TextJustify align = TextJustify.Left, bool wrap = true);
    /// <summary>Size of a text block (wrapped at <paramref name="wrapWidth"/> when positive).</summary>
    Vector2 MeasureText(string text, int font, float size, float wrapWidth = 0f);
    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(UiRect rect);
    void PopClip();
}

public enum UiCommandKind { Rect, Texture, Text, PushClip, PopClip }

public struct UiCommand
{
    public UiCommandKind Kind;
    public UiRect Rect;
    public Color Color;
    public string? Text;
    public int Font;
    public float Size;
    public TextJustify Align;
    public bool Wrap;
    public UiSlice Slice;
}

/// <summary>The recorded interface commands of one frame.</summary>
public sealed class DrawList2D : IUiDrawer
{
    private UiCommand[] _items = new UiCommand[256];
    private int _count;
    private int _clipDepth;

    public DrawList2D(ITextMeasurer measurer) => Measurer = measurer;

    public ITextMeasurer Measurer { get; set; }
    public Vector2 CanvasSize { get; internal set; } = new(1920, 1080);
    public int Count => _count;
    public ReadOnlySpan<UiCommand> Commands => _items.AsSpan(0, _count);

    private ref UiCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var c = ref _items[_count++];
        c = default;
        return ref c;
    }

    public void FillRect(UiRect rect, Color color)
    {
        if (color.a <= 0f) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Rect; c.Rect = rect; c.Color = color;
    }

    public void DrawTexture(UiRect rect, string texture, Color tint, UiSlice slice = default)
    {
        if (tint.a <= 0f) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Texture; c.Rect = rect; c.Color = tint; c.Text = texture; c.Slice = slice;
    }

    public void DrawText(UiRect rect, string text, int font, float size, Color color, TextJustify align = TextJustify.Left, bool wrap = true)
    {
        if (color.a <= 0f || string.IsNullOrEmpty(text) || size <= 0f) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Text; c.Rect = rect; c.Text = text; c.Font = font; c.Size = size; c.Color = color; c.Align = align; c.Wrap = wrap;
    }

    public Vector2 MeasureText(string text, int font, float size, float wrapWidth = 0f)
    {
        var lines = TextLayout.Shared.Value!;
        TextLayout.Lines(text, font, size, wrapWidth, Measurer, lines);
        float w = 0;
        foreach (var (s, l) in lines) w = MathF.Max(w, Measurer.MeasureLine(text.AsSpan(s, l), font, size));
        return new Vector2(w, lines.Count * size * TextLayout.LineSpacing);
    }

    public void PushClip(UiRect rect)
    {
        _clipDepth++;
        ref var c = ref Next();
        c.Kind = UiCommandKind.PushClip; c.Rect = rect;
    }

    public void PopClip()
    {
        // an unmatched pop is a caller's slip: ignore it rather than unbalance the backend's clip stack
        if (_clipDepth == 0) return;
        _clipDepth--;
        ref var c = ref Next();
        c.Kind = UiCommandKind.PopClip;
    }

    /// <summary>Closes clips left open, so one faulty widget cannot clip the rest of the interface next frame.</summary>
    internal void CloseOpenClips()
    {
        while (_clipDepth > 0) PopClip();
    }

    internal void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _clipDepth = 0;
    }
}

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

/// <summary>
/// Maps the 1920×1080 reference canvas onto a screen: the scale blends matching the width and matching the
/// height (in log space, so 0.5 treats both evenly), and the canvas takes the screen's shape.
/// </summary>
public static class CanvasScaler
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static float ScaleFor(Vector2 screen, float match = 0.5f)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / Reference.X), lh = MathF.Log2(screen.Y / Reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * GMath.Clamp01(match));
    }

    public static Vector2 CanvasSize(Vector2 screen, float match = 0.5f) => screen / ScaleFor(screen, match);
}

/// <summary>Debug lines and text that any system may add during a frame; drawn on top while the overlay is shown (F3).</summary>
public sealed class DebugDraw
{
    public struct Line { public Vector3 A, B; public Color Color; }
    public struct Label { public Vector2 Position; public string Text; public Color Color; }

    private readonly List<Line> _lines = new();
    private readonly List<Label> _labels = new();

    public bool Visible { get; set; }
    public IReadOnlyList<Line> Lines => _lines;
    public IReadOnlyList<Label> Labels => _labels;

    public void DrawLine(Vector3 a, Vector3 b, Color color) => _lines.Add(new Line { A = a, B = b, Color = color });

    public void DrawRay(Vector3 origin, Vector3 direction, Color color) => DrawLine(origin, origin + direction, color);

    /// <summary>Text at a screen position in pixels from the top left.</summary>
    public void DrawText(Vector2 position, string text, Color color) => _labels.Add(new Label { Position = position, Text = text, Color = color });

    internal void Clear()
    {
        _lines.Clear();
        _labels.Clear();
    }
}
