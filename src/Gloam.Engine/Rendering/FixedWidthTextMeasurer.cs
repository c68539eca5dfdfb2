using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Estimates text width headless: a fixed advance per character.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float AdvancePerSize { get; set; } = 0.5f;
    public float MeasureLine(ReadOnlySpan<char> text, int font, float size) => text.Length * size * AdvancePerSize;
}
