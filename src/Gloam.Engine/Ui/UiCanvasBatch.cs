using System.Numerics;

namespace Gloam.Engine.Ui;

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
