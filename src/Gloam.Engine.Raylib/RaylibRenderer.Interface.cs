/*
 * Turns the interface's draw list into Raylib 2D calls. DrawInterface sorts the batches, then
 * walks the commands of each, switching the scissor area where the clip changes and passing a
 * scaled rectangle to PaintRect or PaintText. Commands are laid out in canvas units, and the
 * batch's Scale takes them to pixels. Painting order decides what covers what, so commands keep
 * their order within a batch.
 */
using System.Numerics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Indices into the batch list in painting order, reused between frames. It only grows, so
    /// entries past the current batch count are leftovers.
    /// </summary>
    private int[] _batchOrder = new int[8];

    private static RColor ToRl(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>Paints the interface toolkit's canvases, lowest sort order first.</summary>
    private void DrawInterface(Gloam.Engine.Ui.UiDrawList list)
    {
        var batches = list.Batches;
        if (batches.Count == 0) return;
        if (_batchOrder.Length < batches.Count) _batchOrder = new int[batches.Count * 2];
        for (int i = 0; i < batches.Count; i++)
        {
            // insertion sort keeps equal sort orders in registration order
            int j = i;
            // With sort orders 5, 1, 5 the result is 1, 0, 2: batch 1 moves ahead of batch 0, and
            // batch 2 stops behind it because the comparison is strict.
            while (j > 0 && batches[_batchOrder[j - 1]].SortOrder > batches[i].SortOrder) { _batchOrder[j] = _batchOrder[j - 1]; j--; }
            _batchOrder[j] = i;
        }
        bool scissor = false;
        // Means something only while scissor is true.
        UiRectF current = default;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[_batchOrder[b]];
            float s = batch.Scale;
            // Keeps a batch's range from running past the end of the command list.
            int end = Math.Min(batch.Start + batch.Count, list.Commands.Count);
            for (int i = batch.Start; i < end; i++)
            {
                var c = list.Commands[i];
                if (c.Clipped)
                {
                    // Starting or ending a scissor area makes Raylib flush what it has batched, so
                    // a run of commands with the same clip shares one.
                    if (!scissor || c.Clip != current)
                    {
                        if (scissor) EndScissorMode();
                        // The corner is cut down to whole pixels and the size rounded up: at scale
                        // 1.5, X 11 becomes 16 and width 21 becomes 32. A negative size becomes 0.
                        BeginScissorMode((int)(c.Clip.X * s), (int)(c.Clip.Y * s), Math.Max(0, (int)MathF.Ceiling(c.Clip.Width * s)), Math.Max(0, (int)MathF.Ceiling(c.Clip.Height * s)));
                        scissor = true;
                        current = c.Clip;
                    }
                }
                else if (scissor)
                {
                    EndScissorMode();
                    scissor = false;
                }
                var r = new Rectangle(c.Rect.X * s, c.Rect.Y * s, c.Rect.Width * s, c.Rect.Height * s);
                if (c.Kind == UiDrawKind.Rect) PaintRect(c, r, s);
                else PaintText(c, r, s);
                _stats.DrawCalls++;
            }
        }
        // A clip left on would also cut whatever is drawn after the interface.
        if (scissor) EndScissorMode();
    }

    /// <summary>
    /// Paints the fill first and the outline over it. Either is skipped when its alpha is zero, so
    /// a box can be outline only.
    /// </summary>
    private void PaintRect(in UiDrawCommand c, Rectangle r, float s)
    {
        float minSide = MathF.Max(1f, MathF.Min(r.Width, r.Height));
        // Raylib wants roundness as a share of the shorter side, where 1 makes that side a half
        // circle. Radius 8 at scale 2 on a side of 64 gives 0.5. The floor of 1 on minSide avoids
        // dividing by zero.
        float roundness = c.CornerRadius > 0 ? MathF.Min(1f, 2f * c.CornerRadius * s / minSide) : 0f;
        if (c.Color.W > 0f)
        {
            if (c.Texture != null)
            {
                var tex = TextureFor(c.Texture);
                // No slice stretches the whole texture; otherwise the borders, in texture pixels,
                // keep their size and only the middle stretches. Textured fills ignore the corner
                // radius.
                if (c.Slice == Vector4.Zero)
                    DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, ToRl(c.Color));
                else
                {
                    var np = new NPatchInfo
                    {
                        Source = new Rectangle(0, 0, tex.Width, tex.Height),
                        Left = (int)c.Slice.X,
                        Top = (int)c.Slice.Y,
                        Right = (int)c.Slice.Z,
                        Bottom = (int)c.Slice.W,
                        Layout = NPatchLayout.NinePatch,
                    };
                    DrawTextureNPatch(tex, np, r, Vector2.Zero, 0, ToRl(c.Color));
                }
            }
            else if (roundness > 0) DrawRectangleRounded(r, roundness, 6, ToRl(c.Color));
            else DrawRectangleRec(r, ToRl(c.Color));
        }
        if (c.OutlineWidth > 0 && c.OutlineColor.W > 0)
        {
            // At least one pixel, so a thin outline survives a scale below 1.
            float w = MathF.Max(1f, c.OutlineWidth * s);
            if (roundness > 0) DrawRectangleRoundedLinesEx(r, roundness, 6, w, ToRl(c.OutlineColor));
            else DrawRectangleLinesEx(r, w, ToRl(c.OutlineColor));
        }
    }

    private void PaintText(in UiDrawCommand c, Rectangle r, float s)
    {
        if (string.IsNullOrEmpty(c.Text) || c.VisibleCharacters == 0) return;
        int font = c.Font == "serif" ? RaylibFonts.Serif : UiFonts.Default;
        float size = c.FontSize * s;
        // The second value is the vertical place: 0 top, 1 middle, 2 bottom. Any alignment not
        // listed falls to lower right.
        var (h, v) = c.Align switch
        {
            Gloam.Engine.Ui.TextAlign.UpperLeft => (TextJustify.Left, 0),
            Gloam.Engine.Ui.TextAlign.UpperCenter => (TextJustify.Center, 0),
            Gloam.Engine.Ui.TextAlign.UpperRight => (TextJustify.Right, 0),
            Gloam.Engine.Ui.TextAlign.MiddleLeft => (TextJustify.Left, 1),
            Gloam.Engine.Ui.TextAlign.MiddleCenter => (TextJustify.Center, 1),
            Gloam.Engine.Ui.TextAlign.MiddleRight => (TextJustify.Right, 1),
            Gloam.Engine.Ui.TextAlign.LowerLeft => (TextJustify.Left, 2),
            Gloam.Engine.Ui.TextAlign.LowerCenter => (TextJustify.Center, 2),
            _ => (TextJustify.Right, 2),
        };
        // Letter spacing is a length and is scaled; line spacing is passed unscaled, with 1
        // standing in for zero or less.
        _fonts.DrawLaidOut(c.Text, font, size, ToRl(c.Color), r, c.Wrap, h, v,
            c.LineSpacing > 0 ? c.LineSpacing : 1f, c.LetterSpacing * s, c.VisibleCharacters);
    }
}
