using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Text sizes for layout; the window backend measures with its real font, headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text in canvas units at a font size (line height).</summary>
    float MeasureLine(ReadOnlySpan<char> text, int font, float size);
}
