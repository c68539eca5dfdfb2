using System.Numerics;

namespace Gloam.Engine.Ui;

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
