using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The backend that draws a frame. The render system collects everything into a <see cref="RenderFrame"/> and hands it over once per frame.</summary>
public interface IRenderer
{
    /// <summary>Measures interface text with the backend's fonts.</summary>
    ITextMeasurer TextMeasurer { get; }
    void Render(RenderFrame frame);
    /// <summary>Figures of the last drawn frame.</summary>
    RenderStats Stats { get; }
}
