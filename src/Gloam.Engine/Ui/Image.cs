using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>A flat or textured rectangle: panels, backgrounds, bars, icons.</summary>
public sealed class Image : Graphic
{
    /// <summary>Texture asset name; empty paints a flat colour.</summary>
    public string? sprite;
    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom.</summary>
    public Vector4 border;
    public float cornerRadius;
    public float outlineWidth;
    public Vector4 outlineColor = new(1, 1, 1, 0);

    internal override void Emit(UiDrawList list, in UiRectF rect, float groupAlpha, bool clipped, in UiRectF clip)
    {
        var fill = FinalColor(color, groupAlpha);
        var line = FinalColor(outlineColor, groupAlpha);
        bool hasLine = outlineWidth > 0 && line.W > 0.001f;
        if (fill.W <= 0.001f && !hasLine) return;
        list.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            Rect = rect,
            Color = fill,
            Clipped = clipped,
            Clip = clip,
            Texture = string.IsNullOrEmpty(sprite) ? null : sprite,
            Slice = border,
            CornerRadius = cornerRadius,
            OutlineWidth = hasLine ? outlineWidth : 0,
            OutlineColor = line,
        });
    }
}
