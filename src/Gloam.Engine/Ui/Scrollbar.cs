/*
 * Turns pointer and key input into a value from 0 to 1, and that value into anchors for the
 * handle. A press records where on the handle it landed, and later drags reuse that offset in
 * MoveTo. Input goes through SetValue, which notifies listeners, while SetValueWithoutNotify lets
 * ScrollRect push its position without being called back. OnLateFrame places the handle from the
 * current value.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// A scroll position 0..1 with a handle whose length is <see cref="size"/> of the track. Dragging the
/// handle or pressing the track moves it; so do the keys along its axis while focused.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public float value;
    public float size = 0.2f;
    /// <summary>
    /// Below 2 the value moves freely; 5 gives stops at 0, 0.25, 0.5, 0.75 and 1.
    /// </summary>
    public int numberOfSteps;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>The handle; its parent's rect is the track.</summary>
    public UiRect? handleRect;
    // a scroll view hooks in when it is first shown, which may be in play (a note)
    public readonly EventHook<float> onValueChanged = new(1);

    private float _grabOffset;

    public float ClampValue(float v)
    {
        if (!float.IsFinite(v)) v = 0;
        v = GMath.Clamp01(v);
        // With 5 steps, 0.3 becomes 1.2 intervals, rounds to 1 and returns 0.25.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    public void SetValue(float v)
    {
        v = ClampValue(v);
        if (v == value) return;
        // Stored before the hook runs, so listeners that read the field see the new value.
        value = v;
        onValueChanged.Invoke(v);
    }

    public void SetValueWithoutNotify(float v) => value = ClampValue(v);

    private UiRect? Track => handleRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>() ?? GetComponent<UiRect>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        int axis = UiMath.Axis(direction);
        var p = e.CanvasPosition(canvas);
        _grabOffset = 0;
        if (handleRect != null)
        {
            var h = handleRect.GetWorldRect();
            // A press on the handle only notes its distance from the centre, so the handle does
            // not jump. A press elsewhere on the track moves the centre there.
            if (h.Contains(p)) { _grabOffset = UiMath.Get(p, axis) - UiMath.Get(h.Center, axis); return; }
        }
        MoveTo(p, axis);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        MoveTo(e.CanvasPosition(canvas), UiMath.Axis(direction));
    }

    private void MoveTo(Vector2 p, int axis)
    {
        var track = Track;
        if (track == null) return;
        var r = track.GetWorldRect();
        float s = GMath.Clamp01(size);
        float travel = r.GetSize(axis) * (1 - s);
        // A handle as long as its track has nowhere to go, and travel is a divisor below.
        if (travel <= 0) return;
        // The lowest point the handle's centre can reach. On a track of 0..200 with size 0.2,
        // travel is 160 and start is 20, so a pointer at 100 gives 0.5.
        float start = r.Get(axis) + r.GetSize(axis) * s * 0.5f;
        float t = GMath.Clamp01((UiMath.Get(p, axis) - _grabOffset - start) / travel);
        if (UiMath.Reversed(direction)) t = 1 - t;
        SetValue(t);
    }

    public override void OnMove(MoveDirection dir)
    {
        if (!IsInteractable()) { base.OnMove(dir); return; }
        int axis = UiMath.Axis(direction);
        int sign = 0;
        if (axis == 0 && dir == MoveDirection.Right || axis == 1 && dir == MoveDirection.Up) sign = 1;
        if (axis == 0 && dir == MoveDirection.Left || axis == 1 && dir == MoveDirection.Down) sign = -1;
        // Moves across the bar's axis pass to the base, which shifts focus instead.
        if (sign == 0) { base.OnMove(dir); return; }
        if (UiMath.Reversed(direction)) sign = -sign;
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f;
        SetValue(value + sign * step);
    }

    protected override void OnLateFrame()
    {
        // The field is public and may be set directly, so it is brought into range before use.
        value = ClampValue(value);
        if (handleRect == null) return;
        int axis = UiMath.Axis(direction);
        float s = GMath.Clamp01(size);
        float t = UiMath.Reversed(direction) ? 1 - value : value;
        // A value of 0.5 with size 0.2 gives anchors 0.4 to 0.6 along the axis; across it the
        // handle fills the track.
        float min = t * (1 - s);
        handleRect.anchorMin = UiMath.With(UiMath.With(Vector2.Zero, axis, min), 1 - axis, 0);
        handleRect.anchorMax = UiMath.With(UiMath.With(Vector2.One, axis, min + s), 1 - axis, 1);
    }
}
