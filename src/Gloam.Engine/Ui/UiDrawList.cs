using System.Numerics;

namespace Gloam.Engine.Ui;

public enum UiDrawKind : byte { Rect, Text }

/// <summary>
/// One thing to paint. Coordinates are canvas units with the origin at the canvas's top-left corner and
/// y pointing down; multiply by the batch's <see cref="UiCanvasBatch.Scale"/> for window pixels. Colours are
/// straight (not premultiplied) RGBA in 0..1 with every opacity already folded into the alpha.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public UiRectF Rect;
    public Vector4 Color;

    /// <summary>When set, pixels outside this rect (same units as <see cref="Rect"/>) are not drawn.</summary>
    public bool Clipped;
    public UiRectF Clip;

    // ---- Rect ----
    /// <summary>Texture asset name, or null for a flat colour.</summary>
    public string? Texture;
    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom), drawn one texture pixel per canvas unit; zero means stretched.</summary>
    public Vector4 Slice;
    public float CornerRadius;
    /// <summary>Width of a border line drawn inside the rect's edge; 0 for none.</summary>
    public float OutlineWidth;
    public Vector4 OutlineColor;

    // ---- Text ----
    public string? Text;
    /// <summary>"sans" or "serif".</summary>
    public string? Font;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Break lines at word boundaries to fit the rect's width; otherwise one line per '\n'.</summary>
    public bool Wrap;
    /// <summary>Lay the whole text out, then draw only the first N characters (typewriter); -1 draws all.</summary>
    public int VisibleCharacters;
    public float LineSpacing;
    public float LetterSpacing;
}

/// <summary>The commands of one canvas, painted in order after every batch with a lower sort order.</summary>
public struct UiCanvasBatch
{
    public int Start, Count;
    public int SortOrder;
    /// <summary>Canvas units to window pixels.</summary>
    public float Scale;
    /// <summary>The canvas in canvas units (the window divided by <see cref="Scale"/>).</summary>
    public Vector2 CanvasSize;
}

/// <summary>Everything the interface wants painted this frame, rebuilt at the end of each frame.</summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawCommand> Commands = new(256);
    public readonly List<UiCanvasBatch> Batches = new(8);
    /// <summary>Every text's size is multiplied by this (the player's text size).</summary>
    public float TextScale { get; internal set; } = 1f;
    /// <summary>What texts are fitted to their rects with; none draws them at their scaled size as they come.</summary>
    public Gloam.Engine.Rendering.ITextMeasurer? Measurer { get; internal set; }

    internal void Clear()
    {
        Commands.Clear();
        Batches.Clear();
    }
}
