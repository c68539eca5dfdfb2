/*
 * Moves content under a view by writing its anchoredPosition, from drags, the wheel, scrollbars or
 * code. Pointer handlers set the position at once; OnLateFrame then runs the spring, the fling and
 * the speed tracking, and copies the result into the scrollbars. World rects are compared in
 * canvas units while anchoredPosition is in the units of the content's parent, so movements are
 * divided by ContentUnits before they are written. A scrollbar drives the list through its change
 * hook, or by holding a value other than the one last written to it, and both routes end in
 * SetNormalized.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// A draggable view onto a larger <see cref="content"/> rect. Released after a fling, the content keeps
/// its speed and slows by <see cref="decelerationRate"/> per second; pulled past its edges it stretches
/// and springs back over about <see cref="elasticity"/> seconds. Linked scrollbars follow and drive it.
/// All motion runs on real time, so lists still scroll while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    public UiRect? content;
    /// <summary>The visible area; this object's rect when unset.</summary>
    public UiRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public readonly EventHook<Vector2> onValueChanged = new();
    public readonly EventHook onBeginDrag = new();
    public readonly EventHook onEndDrag = new();

    private Vector2 _velocity;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// NaN compares unequal to everything, so the first UpdateScrollbars stores its position and
    /// can tell that it is the first.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    private bool _dragging;
    /// <summary>
    /// The scrollbars that hold our listeners now, which may differ from the public fields until
    /// the next HookScrollbars.
    /// </summary>
    private Scrollbar? _hookedH, _hookedV;
    // made with the component: a view first opened in play (a note) must not allocate its handlers then
    private readonly Action<float> _onH, _onV;

    public ScrollRect()
    {
        _onH = v => SetNormalized(0, v);
        _onV = v => SetNormalized(1, v);
    }
    // what the list last wrote into its scrollbars, to notice values written into them directly
    private float _wroteH = float.NaN, _wroteV = float.NaN;

    /// <summary>Content speed in canvas units per second (y up).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    private bool Axis(int a) => a == 0 ? horizontal : vertical;

    protected override void OnEnable()
    {
        HookScrollbars();
    }

    protected override void OnDisable()
    {
        UnhookScrollbars();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Runs on enable and again each late frame, so a scrollbar assigned in play is picked up. The
    /// listener leaves the old bar before it joins the new one, and nothing happens while the
    /// fields are unchanged.
    /// </summary>
    private void HookScrollbars()
    {
        if (_hookedH != horizontalScrollbar)
        {
            _hookedH?.onValueChanged.RemoveListener(_onH);
            _hookedH = horizontalScrollbar;
            _hookedH?.onValueChanged.AddListener(_onH);
        }
        if (_hookedV != verticalScrollbar)
        {
            _hookedV?.onValueChanged.RemoveListener(_onV);
            _hookedV = verticalScrollbar;
            _hookedV?.onValueChanged.AddListener(_onV);
        }
    }

    private void UnhookScrollbars()
    {
        _hookedH?.onValueChanged.RemoveListener(_onH);
        _hookedV?.onValueChanged.RemoveListener(_onV);
        _hookedH = _hookedV = null;
    }

    /// <summary>
    /// Falls back from viewport to this object's own rect, then to an empty rect when there is
    /// neither.
    /// </summary>
    private UiRectF ViewRect => (viewport ?? GetComponent<UiRect>())?.GetWorldRect() ?? default;

    private Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// Canvas units per unit of anchoredPosition. A missing or zero scale gives one, because
    /// callers divide by this.
    /// </summary>
    private Vector2 ContentUnits => content?.ParentMapScale is { } k && k.X != 0 && k.Y != 0 ? k : Vector2.One;

    /// <summary>How far (canvas units) the content must move, after moving it by <paramref name="delta"/>, to sit inside its bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is a correction, not the overshoot: with a view of 0..400 and content at
        // 50..1050, the axis gives -50. Axes that are switched off stay 0.
        if (content == null || movementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = ViewRect;
        var c = content.GetWorldRect().Offset(delta);
        var off = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            if (!Axis(a)) continue;
            float vMin = view.Get(a), vSize = view.GetSize(a);
            float cMin = c.Get(a), cSize = c.GetSize(a);
            float o;
            if (cSize <= vSize)
            {
                // shorter than the view: rest where the content's pivot puts it
                float desired = vMin + (vSize - cSize) * UiMath.Get(content.pivot, a);
                // With a view of 0..400, content 100 long and a pivot of 1, the content's lower
                // edge rests at 300, against the far end.
                o = desired - cMin;
            }
            else if (cMin > vMin) o = vMin - cMin;
            else if (cMin + cSize < vMin + vSize) o = vMin + vSize - (cMin + cSize);
            else o = 0;
            off = UiMath.With(off, a, o);
        }
        return off;
    }

    /// <summary>
    /// Turns overshoot into a stretch that grows ever more slowly and stays below the view size. In
    /// a view of 400, an overshoot of 100 shows as about 48. The sign of the input is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Drops what is left of a fling, so the old speed is not blended into the one measured during
    /// the new drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        var canvas = Canvas;
        if (content == null || canvas == null) return;
        // Both starting points are kept so that OnDrag can work from the total pointer travel
        // instead of adding up steps, which would build on positions already shortened by the
        // rubber band.
        _pointerStart = e.CanvasPosition(canvas);
        _contentStart = content.anchoredPosition;
        _dragging = true;
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        var canvas = Canvas;
        if (!_dragging || content == null || canvas == null) return;
        var delta = e.CanvasPosition(canvas) - _pointerStart;
        var k = ContentUnits;
        var pos = _contentStart + delta / k;
        // CalculateOffset measures from where the content is now, so the wanted position is first
        // turned into a move from there, in canvas units.
        var move = (pos - content.anchoredPosition) * k;
        var offset = CalculateOffset(Mask(move));
        // This puts the content exactly at its edge. In elastic mode the lines below push it out
        // again by the softened amount; the offset points inwards, hence the subtraction.
        pos += offset / k;
        if (movementType == ScrollMovement.Elastic)
        {
            var view = ViewRect;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width) / k.X;
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height) / k.Y;
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Ignores the end of a drag that never started here, for example because OnBeginDrag found
        // no content or canvas. The velocity is left alone, as it becomes the fling.
        if (!_dragging) return;
        _dragging = false;
        onEndDrag.Invoke();
    }

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var k = ContentUnits;
        // the wheel scrolls the vertical axis, or the horizontal one in a sideways-only list
        var d = vertical ? new Vector2(0, -e.Wheel * scrollSensitivity) : new Vector2(e.Wheel * scrollSensitivity, 0);
        // One notch up with the default sensitivity moves the content down 60 canvas units.
        var pos = content.anchoredPosition + d / k;
        // Elastic lists are held to their edges here just like clamped ones, so the wheel does not
        // stretch them.
        if (movementType == ScrollMovement.Clamped || movementType == ScrollMovement.Elastic)
            pos += CalculateOffset(Mask((pos - content.anchoredPosition) * k)) / k;
        SetContent(pos);
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private void SetContent(Vector2 pos)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (horizontal) p.X = pos.X;
        if (vertical) p.Y = pos.Y;
        content.anchoredPosition = p;
    }

    protected override void OnLateFrame()
    {
        // The order matters: values written into the scrollbars are read before any motion, since
        // UpdateScrollbars overwrites them at the end. The NaN test skips a bar that has not been
        // written yet and so has nothing to compare with.
        HookScrollbars();
        if (content == null) return;
        if (horizontalScrollbar != null && !float.IsNaN(_wroteH) && horizontalScrollbar.value != _wroteH) SetNormalized(0, horizontalScrollbar.value);
        if (verticalScrollbar != null && !float.IsNaN(_wroteV) && verticalScrollbar.value != _wroteV) SetNormalized(1, verticalScrollbar.value);
        float dt = Engine.Time.UnscaledDeltaTime;
        var k = ContentUnits;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int a = 0; a < 2; a++)
            {
                if (!Axis(a)) { _velocity = UiMath.With(_velocity, a, 0); continue; }
                float v = UiMath.Get(_velocity, a);
                float p = UiMath.Get(pos, a);
                // The correction comes in canvas units and is converted to match p.
                float o = UiMath.Get(offset, a) / UiMath.Get(k, a);
                if (movementType == ScrollMovement.Elastic && o != 0)
                {
                    // The target is the edge itself, p + o, and the current speed is passed in, so
                    // a fling runs past the edge and turns back smoothly. This happens even with
                    // inertia off.
                    p = GMath.SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 drops to 135 after one second however many frames it
                    // took. Speeds below 1 are cut to 0 so that the motion ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                pos = UiMath.With(pos, a, p);
                _velocity = UiMath.With(_velocity, a, v);
            }
            if (movementType == ScrollMovement.Clamped)
                pos += CalculateOffset(Mask((pos - content.anchoredPosition) * k)) / k;
            SetContent(pos);
        }
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed so that one uneven frame does not decide the fling.
            // At 60 frames per second each frame contributes a sixth; from 0.1 seconds upwards the
            // new speed replaces the old.
            _velocity = Vector2.Lerp(_velocity, Mask(newVelocity), MathF.Min(1, dt * 10));
        }
        // Stored while idle too, so the first frame of a drag measures only its own movement.
        _prevPosition = content.anchoredPosition;
        UpdateScrollbars();
    }

    private void UpdateScrollbars()
    {
        var n = NormalizedPosition;
        if (content != null)
        {
            var view = ViewRect;
            var c = content.GetWorldRect();
            if (horizontalScrollbar != null)
            {
                horizontalScrollbar.size = c.Width > 0 ? GMath.Clamp01(view.Width / c.Width) : 1;
                // Written without notifying, or the bar would call back into SetNormalized. The
                // value is then read back because the bar may have rounded it to a step, and
                // comparing with n would look like an outside change.
                horizontalScrollbar.SetValueWithoutNotify(n.X);
                _wroteH = horizontalScrollbar.value;
            }
            if (verticalScrollbar != null)
            {
                verticalScrollbar.size = c.Height > 0 ? GMath.Clamp01(view.Height / c.Height) : 1;
                verticalScrollbar.SetValueWithoutNotify(n.Y);
                _wroteV = verticalScrollbar.value;
            }
        }
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            // The first measurement is a starting state, not a change, so listeners are not told.
            if (!first) onValueChanged.Invoke(n);
        }
    }

    private float GetNormalized(int a)
    {
        if (content == null) return 0;
        var view = ViewRect;
        var c = content.GetWorldRect();
        float range = c.GetSize(a) - view.GetSize(a);
        // Content no longer than the view has no range to divide by, so the answer is one end or
        // the other.
        if (range <= 0) return view.Get(a) > c.Get(a) ? 1 : 0;
        // With a view of 100..500 and content at -200..800, the range is 600 and the result is 300
        // / 600 = 0.5.
        return (view.Get(a) - c.Get(a)) / range;
    }

    private void SetNormalized(int a, float value)
    {
        if (content == null || !float.IsFinite(value)) return;
        var view = ViewRect;
        var c = content.GetWorldRect();
        float range = c.GetSize(a) - view.GetSize(a);
        // The inverse of GetNormalized: 0 lines up the lower edges and 1 the upper ones. For a
        // view of 100..500, content 1000 long and a value of 0.5, the content's lower edge goes to
        // -200.
        float newMin = view.Get(a) - GMath.Clamp01(value) * MathF.Max(0, range);
        float delta = newMin - c.Get(a);
        // Skips moves too small to see, so rounding errors do not keep rewriting the position.
        if (MathF.Abs(delta) < 1e-4f) return;
        var k = ContentUnits;
        content.anchoredPosition = UiMath.With(content.anchoredPosition, a,
            UiMath.Get(content.anchoredPosition, a) + delta / UiMath.Get(k, a));
    }

    /// <summary>Scrolls so that a rect (canvas units, y up) lies inside the view; used to follow keyboard focus.</summary>
    public void ScrollIntoView(UiRectF target)
    {
        if (content == null) return;
        var view = ViewRect;
        var k = ContentUnits;
        var pos = content.anchoredPosition;
        for (int a = 0; a < 2; a++)
        {
            if (!Axis(a)) continue;
            float d = 0;
            // The lower edge is tested first, so a target that sticks out on both sides is aligned
            // by its lower or left edge.
            if (target.Get(a) < view.Get(a)) d = view.Get(a) - target.Get(a);
            else if (target.GetMax(a) > view.GetMax(a)) d = view.GetMax(a) - target.GetMax(a);
            pos = UiMath.With(pos, a, UiMath.Get(pos, a) + d / UiMath.Get(k, a));
        }
        // Leftover speed would carry the target out of view again.
        _velocity = Vector2.Zero;
        content.anchoredPosition = pos;
        // The position is written first because CalculateOffset measures the content where it
        // stands; this pulls it back if following the target took it past an edge.
        content.anchoredPosition += CalculateOffset(Vector2.Zero) / k;
    }
}
