using Gloam.Engine.Rendering;

namespace Gloam;

/// <summary>
/// Stands in for the window's renderer while the engine is built on a worker and the window is still opening: the
/// real one needs the open window's drawing context. Frames and measurements go to it once <see cref="Attach"/> has
/// given it; text measured before then waits for it (or, when the window failed, gets the headless estimate).
/// </summary>
internal sealed class LateRenderer : IRenderer, ITextMeasurer
{
    private readonly ManualResetEventSlim _ready = new();
    private readonly ITextMeasurer _fallback = new FixedWidthTextMeasurer();
    private IRenderer? _target;

    public ITextMeasurer TextMeasurer => this;
    public RenderStats Stats => _target?.Stats ?? default;

    /// <summary>The real renderer, or null when there will be none.</summary>
    public void Attach(IRenderer? target)
    {
        _target = target;
        _ready.Set();
    }

    public void Render(RenderFrame frame) => _target?.Render(frame);

    public float MeasureLine(ReadOnlySpan<char> text, int font, float size)
    {
        _ready.Wait();
        return (_target?.TextMeasurer ?? _fallback).MeasureLine(text, font, size);
    }
}
