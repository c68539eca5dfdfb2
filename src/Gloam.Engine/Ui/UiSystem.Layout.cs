/*
 * Turns the active canvases into draw commands and, in the same pass, records what the pointer and
 * focus code need. BuildFrame sorts the canvases, then Walk goes down each hierarchy, parents
 * before children, appending to DrawList, _raycast and _navigables. The late phase runs it, so the
 * pointer and navigation steps of the next BeginFrame work from these lists. Fields such as
 * _scale, _canvasHeight and _batch hold the canvas being walked, and the conversion helpers are
 * valid only during that walk. Layout is y-up in canvas units; draw rects are y-down, and raycast
 * rects are those scaled to window pixels.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public sealed partial class UiSystem
{
    private readonly List<Selectable> _navigables = new(64);
    private int _batch;
    private float _scale, _canvasHeight;
    private bool _focusFound;
    private UiRectF _focusRect;

    /// <summary>Lays out every canvas and rebuilds the draw list, raycast targets and navigation set.</summary>
    internal void BuildFrame()
    {
        DrawList.Clear();
        DrawList.TextScale = _textScale;
        DrawList.Measurer = Engine.Rendering.TextMeasurer;
        _raycast.Clear();
        _navigables.Clear();
        SortCanvases();
        // A window reporting zero size is treated as one pixel, so the canvas size never becomes
        // zero.
        int ww = Math.Max(1, Engine.Window.Width), wh = Math.Max(1, Engine.Window.Height);
        float dt = Engine.Time.UnscaledDeltaTime;
        _batch = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            _scale = canvas.ScaleFor(ww, wh);
            // Canvas units are pixels divided by scale: a 960x540 window at scale 0.5 gives a
            // 1920x1080 canvas.
            var size = new Vector2(ww / _scale, wh / _scale);
            _canvasHeight = size.Y;
            _focusFound = false;
            int start = DrawList.Commands.Count;
            Walk(canvas.SceneObject, new UiRectF(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One, 1f, false, default, true, true, true, dt);
            // Emitted after the walk but before the batch is counted, so the frame is the last
            // command of its own canvas.
            if (_focusFound) EmitFocusFrame();
            DrawList.Batches.Add(new UiCanvasBatch
            {
                Start = start,
                Count = DrawList.Commands.Count - start,
                SortOrder = canvas.sortOrder,
                Scale = _scale,
                CanvasSize = size,
            });
            // Skipped canvases do not advance this, and a higher number means a later canvas;
            // FirstSelectable relies on that to prefer the top-most one.
            _batch++;
        }
    }

    private void SortCanvases()
    {
        // insertion sort: stable, allocation-free, and the order rarely changes
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Sort order decides first and registration breaks ties: order 0 with serial 5 still comes
    /// before order 1 with serial 2.
    /// </summary>
    private static bool Later(Canvas a, Canvas b)
        => a.sortOrder != b.sortOrder ? a.sortOrder > b.sortOrder : a.RegisterSerial > b.RegisterSerial;

    /// <summary>
    /// Flips y by measuring the top edge from the canvas top: on a 1080-high canvas, Y 100 with
    /// Height 50 has YMax 150 and lands at 930.
    /// </summary>
    private UiRectF ToDraw(in UiRectF r) => new(r.X, _canvasHeight - r.YMax, r.Width, r.Height);

    private UiRectF ToPixels(in UiRectF drawRect) => new(drawRect.X * _scale, drawRect.Y * _scale, drawRect.Width * _scale, drawRect.Height * _scale);

    /// <summary>
    /// State is passed by value, so a group's alpha or a mask's clip reaches this object's subtree
    /// and never its siblings.
    /// </summary>
    private void Walk(SceneObject o, UiRectF parentRect, Vector2 pOffset, Vector2 pScale, float alpha,
        bool clipped, UiRectF clip, bool interactable, bool blocks, bool isRoot, float dt)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        UiRect? rect = null;
        bool mask = false;
        // Collects group and mask state before anything is emitted, so the order of components on
        // the object does not matter.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && c.IsActiveAndEnabled && !c.IsDestroyed:
                    return; // a nested canvas paints in its own batch
                case UiRect r when !r.IsDestroyed:
                    rect ??= r;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Nested groups multiply: 0.5 inside 0.5 paints at 0.25. The two flags below
                    // can only be turned off on the way down, never back on by a child.
                    alpha *= Math.Clamp(g.alpha, 0f, 1f);
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }

        float childAlpha = alpha;
        var childRect = parentRect;
        var cOffset = pOffset;
        var cScale = pScale;
        if (rect != null)
        {
            // Arrange runs before this rect is computed and before the children are walked, so
            // what it sets is in place when their rects are worked out.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is StackLayout stack && stack.IsActiveAndEnabled) stack.Arrange(rect);
            rect.Compute(parentRect, pOffset, pScale, isRoot);
            childRect = rect.LayoutRect;
            cOffset = rect.MapOffset;
            cScale = rect.MapScale;
            var world = rect.WorldRect;
            var draw = ToDraw(world);
            // Taken before this object's own mask is applied: a mask clips its descendants, while
            // its own graphics obey only inherited clips.
            var drawClip = clipped ? ToDraw(clip) : default;

            // state tints first, so a widget's own image paints with this frame's tint
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.IsActiveAndEnabled || s.IsDestroyed) continue;
                s.GroupInteractable = interactable;
                s.UpdateTint(dt);
                // the label and icons of a disabled widget fade with it
                if (!s.IsInteractable()) childAlpha = alpha * UiStyle.DisabledContentAlpha;
                // Kept y-up, unlike the raycast rects, because FindNearest treats up as +Y;
                // scaling to pixels makes widgets on differently scaled canvases comparable.
                s.NavRect = new UiRectF(world.X * _scale, world.Y * _scale, world.Width * _scale, world.Height * _scale);
                s.NavBatch = _batch;
                _navigables.Add(s);
                if (ReferenceEquals(s, _selected) && FocusVisible && s.IsInteractable())
                {
                    _focusFound = true;
                    // Frames only the visible part of a widget cut by a mask; one scrolled fully
                    // out of view gets an empty rect, which EmitFocusFrame skips.
                    _focusRect = clipped ? draw.Intersect(drawClip) : draw;
                }
            }
            // Entries are added in paint order, which lets Raycast find the top-most target by
            // scanning from the end.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || g.IsDestroyed) continue;
                g.Emit(DrawList, draw, alpha, clipped, drawClip);
                // a graphic faded out through its opacity (a cleared fade screen) lets the pointer through;
                // one drawn with a transparent colour (a hit area) still catches it
                if (g.raycastTarget && blocks && g.opacity > 0.001f)
                    _raycast.Add(new RaycastEntry { Graphic = g, Rect = ToPixels(draw), Clipped = clipped, Clip = clipped ? ToPixels(drawClip) : default });
            }
            if (mask)
            {
                // Nested masks narrow the clip and cannot widen it. It stays in y-up canvas units
                // so it can be intersected with world rects further down.
                clip = clipped ? clip.Intersect(world) : world;
                clipped = true;
            }
        }

        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i).SceneObject, childRect, cOffset, cScale, childAlpha, clipped, clip, interactable, blocks, false, dt);
    }

    private void EmitFocusFrame()
    {
        var r = _focusRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Two hollow rects, glow first: it is inflated by 6 + 4 = 10 and the solid frame by 6.
        // Corner radii grow by the same amounts to 12 and 8, which keeps the curves concentric.
        DrawList.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            Rect = r.Inflate(UiStyle.FocusPadding + 4),
            Color = Vector4.Zero,
            CornerRadius = UiStyle.CornerRadius + UiStyle.FocusPadding + 4,
            OutlineWidth = 4,
            OutlineColor = UiStyle.FocusGlow,
        });
        DrawList.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            Rect = r.Inflate(UiStyle.FocusPadding),
            Color = Vector4.Zero,
            CornerRadius = UiStyle.CornerRadius + UiStyle.FocusPadding,
            OutlineWidth = UiStyle.FocusWidth,
            OutlineColor = UiStyle.Focus,
        });
    }
}
