using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>Screen text. The renderer does the line breaking; the layout never depends on font metrics.</summary>
public sealed class Text : Graphic
{
    public string? text = "";
    /// <summary>"sans" or "serif".</summary>
    public string font = "sans";
    public float fontSize = UiStyle.FontBody;
    public TextAlign alignment = TextAlign.MiddleLeft;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public float letterSpacing;
    /// <summary>A drop shadow for legibility over the 3D view; alpha 0 for none.</summary>
    public Vector4 shadowColor = new(0, 0, 0, 0);
    public Vector2 shadowOffset = new(2, -2);
    /// <summary>Number of characters shown (the typewriter drives it); -1 shows all.</summary>
    public int maxVisibleCharacters = -1;
    /// <summary>
    /// Drawn smaller when the text, at its size times the interface's text scale, would run outside its rect
    /// (wrapped lines too tall, or one line too wide). Off for text whose rect grows to it (a scrolled note).
    /// </summary>
    public bool shrinkToFit = true;

    public Text() => raycastTarget = false;

    /// <summary>The size this text is drawn at before fitting: its own size times the interface's text scale.</summary>
    public float ScaledFontSize => fontSize * (Engine?.Ui.TextScale ?? 1f);

    /// <summary>The font id the measurer takes for this text's face.</summary>
    public int FontId => font == "serif" ? Gloam.Engine.Rendering.UiFonts.Serif : Gloam.Engine.Rendering.UiFonts.Default;

    // the last fit, so a frame whose text, size and rect did not change measures nothing
    private string? _fitText;
    private float _fitIn = -1, _fitW, _fitH, _fitOut;
    private Gloam.Engine.Rendering.ITextMeasurer? _fitBy;

    internal float DrawnSize(UiDrawList list, in UiRectF rect)
    {
        float size = fontSize * list.TextScale;
        var m = list.Measurer;
        if (!shrinkToFit || m == null || rect.Width <= 0 || rect.Height <= 0 || string.IsNullOrEmpty(text)) return size;
        if (ReferenceEquals(_fitText, text) && _fitIn == size && _fitW == rect.Width && _fitH == rect.Height && ReferenceEquals(_fitBy, m))
            return _fitOut;
        _fitText = text; _fitIn = size; _fitW = rect.Width; _fitH = rect.Height; _fitBy = m;
        return _fitOut = TextFit.Fit(text!, FontId, size, rect.Width, rect.Height, wrap, lineSpacing, letterSpacing, m);
    }

    internal override void Emit(UiDrawList list, in UiRectF rect, float groupAlpha, bool clipped, in UiRectF clip)
    {
        if (string.IsNullOrEmpty(text) || maxVisibleCharacters == 0) return;
        var c = FinalColor(color, groupAlpha);
        if (c.W <= 0.001f) return;
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = rect,
            Color = c,
            Clipped = clipped,
            Clip = clip,
            Text = text,
            Font = font == "serif" ? "serif" : "sans",
            FontSize = DrawnSize(list, rect),
            Align = alignment,
            Wrap = wrap,
            VisibleCharacters = maxVisibleCharacters,
            LineSpacing = lineSpacing,
            LetterSpacing = letterSpacing,
        };
        var sc = FinalColor(shadowColor, groupAlpha);
        if (sc.W > 0.001f)
        {
            var shadow = cmd;
            shadow.Color = new Vector4(shadowColor.X, shadowColor.Y, shadowColor.Z, sc.W);
            // draw space is y down, layout space y up
            shadow.Rect = rect.Offset(new Vector2(shadowOffset.X, -shadowOffset.Y));
            list.Commands.Add(shadow);
        }
        list.Commands.Add(cmd);
    }
}
