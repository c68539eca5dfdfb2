using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Debug lines and text that any system may add during a frame; drawn on top while the overlay is shown (F3).</summary>
public sealed class DebugDraw
{
    public struct Line { public Vector3 A, B; public Color Color; }
    public struct Label { public Vector2 Position; public string Text; public Color Color; }

    private readonly List<Line> _lines = new();
    private readonly List<Label> _labels = new();

    public bool Visible { get; set; }
    public IReadOnlyList<Line> Lines => _lines;
    public IReadOnlyList<Label> Labels => _labels;

    public void DrawLine(Vector3 a, Vector3 b, Color color) => _lines.Add(new Line { A = a, B = b, Color = color });

    public void DrawRay(Vector3 origin, Vector3 direction, Color color) => DrawLine(origin, origin + direction, color);

    /// <summary>Text at a screen position in pixels from the top left.</summary>
    public void DrawText(Vector2 position, string text, Color color) => _labels.Add(new Label { Position = position, Text = text, Color = color });

    internal void Clear()
    {
        _lines.Clear();
        _labels.Clear();
    }
}
