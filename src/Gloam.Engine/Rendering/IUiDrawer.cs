using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// The 2D drawing the interface does each frame, in canvas units of a 1920×1080 reference screen (y down).
/// Commands are kept in order and drawn after the 3D scene; the list is cleared once the frame is drawn.
/// </summary>
public interface IUiDrawer
{
    /// <summary>Canvas size for the current screen (the reference size stretched to the screen's shape).</summary>
    Vector2 CanvasSize { get; }
    void FillRect(UiRect rect, Color color);
    void DrawTexture(UiRect rect, string texture, Color tint, UiSlice slice = default);
    void DrawText(UiRect rect, string text, int font, float size, Color color, TextJustify align = TextJustify.Left, bool wrap = true);
    /// <summary>Size of a text block (wrapped at <paramref name="wrapWidth"/> when positive).</summary>
    Vector2 MeasureText(string text, int font, float size, float wrapWidth = 0f);
    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(UiRect rect);
    void PopClip();
}
