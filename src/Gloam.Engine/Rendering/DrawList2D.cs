/*
 * Records interface drawing as one ordered array of commands, read back through Commands. Each
 * draw method claims a slot from Next and fills the fields its kind uses. Clips are pushes and
 * pops in the same stream, with _clipDepth counting those still open. CloseOpenClips has to run
 * before Commands is read for its closing pops to be included, and Clear then readies the list for
 * new commands.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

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

    /// <summary>
    /// Fill the returned slot before calling Next again: a resize copies the commands to a new
    /// array and leaves the old reference behind.
    /// </summary>
    private ref UiCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var c = ref _items[_count++];
        // Callers set only some fields, so the rest must not carry over from an earlier command.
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
        // The list is shared, so it must not be kept after returning.
        var lines = TextLayout.Shared.Value!;
        TextLayout.Lines(text, font, size, wrapWidth, Measurer, lines);
        float w = 0;
        foreach (var (s, l) in lines) w = MathF.Max(w, Measurer.MeasureLine(text.AsSpan(s, l), font, size));
        return new Vector2(w, lines.Count * size * TextLayout.LineSpacing);
    }

    public void PushClip(UiRect rect)
    {
        // Recorded even for an empty rect, so that the matching PopClip stays paired.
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
        // Wiping the used slots drops their string references, while the array keeps its grown
        // size for reuse.
        Array.Clear(_items, 0, _count);
        _count = 0;
        _clipDepth = 0;
    }
}
