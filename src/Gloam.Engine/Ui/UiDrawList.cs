using System.Numerics;

namespace Gloam.Engine.Ui;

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
