using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Draws the on-screen sticks and buttons while they are shown: a framed base per stick with its knob where the
/// finger holds it, and a framed button with its label; pressed controls draw brighter. Control rectangles are on
/// the 1920×1080 input canvas, which stretches to the window, so they are mapped per axis onto the drawing canvas
/// to land exactly where presses are tested.
/// </summary>
public static class OnScreenControlsPainter
{
    private static readonly Color BaseFill = new(0.05f, 0.05f, 0.06f, 0.35f);
    private static readonly Color Frame = new(0.85f, 0.82f, 0.76f, 0.45f);
    private static readonly Color FramePressed = new(0.95f, 0.92f, 0.86f, 0.8f);
    private static readonly Color Knob = new(0.85f, 0.82f, 0.76f, 0.55f);
    private static readonly Color KnobPressed = new(0.95f, 0.92f, 0.86f, 0.85f);
    private static readonly Color ButtonFill = new(0.08f, 0.08f, 0.09f, 0.45f);
    private static readonly Color ButtonFillPressed = new(0.42f, 0.07f, 0.055f, 0.7f);
    private static readonly Color Label = new(0.92f, 0.9f, 0.85f, 0.9f);

    public static void Draw(IUiDrawer ui, InputSystem input)
    {
        if (!input.TouchControlsVisible) return;
        var k = ui.CanvasSize / CanvasScaler.Reference;
        var controls = input.OnScreenControls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (!c.IsVisible) continue;
            if (c is OnScreenStick stick) DrawStick(ui, stick, k);
            else DrawButton(ui, c, k);
        }
    }

    private static UiRect Map(float x, float y, float w, float h, Vector2 k) => new(x * k.X, y * k.Y, w * k.X, h * k.Y);

    private static void DrawStick(IUiDrawer ui, OnScreenStick s, Vector2 k)
    {
        var c = s.Center;
        float r = MathF.Max(s.Radius, 8f);
        var baseRect = Map(c.X - r, c.Y - r, r * 2f, r * 2f, k);
        ui.FillRect(baseRect, BaseFill);
        DrawFrame(ui, baseRect, 3f, s.IsPressed ? FramePressed : Frame);
        float kr = r * 0.42f;
        var knob = c + s.KnobOffset;
        ui.FillRect(Map(knob.X - kr, knob.Y - kr, kr * 2f, kr * 2f, k), s.IsPressed ? KnobPressed : Knob);
    }

    private static void DrawButton(IUiDrawer ui, OnScreenControl b, Vector2 k)
    {
        var p = b.RectPosition;
        var sz = b.RectSize;
        var rect = Map(p.X, p.Y, sz.X, sz.Y, k);
        ui.FillRect(rect, b.IsPressed ? ButtonFillPressed : ButtonFill);
        DrawFrame(ui, rect, 3f, b.IsPressed ? FramePressed : Frame);
        if (b.label.Length == 0) return;
        float size = MathF.Min(rect.Height * 0.28f, 34f);
        var text = new UiRect(rect.X, rect.Y + (rect.Height - size * TextLayout.LineSpacing) * 0.5f, rect.Width, size * TextLayout.LineSpacing);
        ui.DrawText(text, b.label, UiFonts.Default, size, Label, TextJustify.Center, wrap: false);
    }

    private static void DrawFrame(IUiDrawer ui, UiRect r, float t, Color color)
    {
        ui.FillRect(new UiRect(r.X, r.Y, r.Width, t), color);
        ui.FillRect(new UiRect(r.X, r.Bottom - t, r.Width, t), color);
        ui.FillRect(new UiRect(r.X, r.Y + t, t, r.Height - 2f * t), color);
        ui.FillRect(new UiRect(r.Right - t, r.Y + t, t, r.Height - 2f * t), color);
    }
}
