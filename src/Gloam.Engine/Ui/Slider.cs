using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by dragging (or pressing) along
/// the track, or by the arrow keys and d-pad along its axis while focused.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    /// <summary>
    /// May be written directly; OnLateFrame brings it into range, but onValueChanged runs only
    /// through SetValue.
    /// </summary>
    public float value;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the track's start to the value.</summary>
    public UiRect? fillRect;
    /// <summary>Placed at the value; its parent's rect is the track the pointer moves along.</summary>
    public UiRect? handleRect;
    /// <summary>Key step; 0 means one whole number, or a tenth of the range.</summary>
    public float keyStep;
    public readonly EventHook<float> onValueChanged = new();

    private float _grabOffset;

    /// <summary>The value mapped to 0..1 along the track.</summary>
    public float NormalizedValue
    {
        // A range of almost nothing reads as 0, which avoids dividing by it.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : GMath.InverseLerp(minValue, maxValue, value);
        // With a range of 10..20, 0.25 gives 12.5, or 12 for whole numbers, since MathF.Round
        // takes halves to the even neighbour.
        set => SetValue(minValue + (maxValue - minValue) * GMath.Clamp01(value));
    }

    public float ClampValue(float v)
    {
        // Sorted because minValue may be the larger one, and Math.Clamp throws when its lower
        // bound exceeds the upper.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // NaN would pass through the clamp, so it and the infinities become the lower bound.
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value (clamped, rounded when whole) and runs the change hook when it changed.</summary>
    public void SetValue(float v)
    {
        v = ClampValue(v);
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(v);
    }

    public void SetValueWithoutNotify(float v) => value = ClampValue(v);

    /// <summary>
    /// Uses the parent of the handle, then the parent of the fill, then this object's own rect. It
    /// is looked up on each use, so reparenting takes effect at once.
    /// </summary>
    private UiRect? Track => handleRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>()
        ?? fillRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>() ?? GetComponent<UiRect>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _grabOffset = 0;
        // grabbing the handle keeps it under the finger instead of jumping its centre there
        var canvas = GetComponentInParent<Canvas>();
        if (handleRect != null && canvas != null)
        {
            var p = e.CanvasPosition(canvas);
            var h = handleRect.GetWorldRect();
            int axis = UiMath.Axis(direction);
            // Pressing at 53 on a handle centred at 50 stores 3, and UpdateDrag then works with
            // 50, so the handle does not jump.
            if (h.Contains(p)) _grabOffset = UiMath.Get(p, axis) - UiMath.Get(h.Center, axis);
        }
        UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => UpdateDrag(e);

    private void UpdateDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var track = Track;
        var canvas = GetComponentInParent<Canvas>();
        if (track == null || canvas == null) return;
        int axis = UiMath.Axis(direction);
        var r = track.GetWorldRect();
        float len = r.GetSize(axis);
        // A track without length cannot be mapped, so the value stays as it is.
        if (len <= 0) return;
        float p = UiMath.Get(e.CanvasPosition(canvas), axis) - _grabOffset;
        // On a track from 100 to 300, a pointer at 150 gives 0.25, or 0.75 once a reversed
        // direction flips it. Beyond the ends it stays at 0 or 1.
        float t = GMath.Clamp01((p - r.Get(axis)) / len);
        if (UiMath.Reversed(direction)) t = 1 - t;
        NormalizedValue = t;
    }

    /// <summary>
    /// Moves along the slider's axis change the value, even when it is already at its limit; moves
    /// across it, or on a slider that is not interactable, go to the base and shift the focus.
    /// </summary>
    public override void OnMove(MoveDirection dir)
    {
        if (!IsInteractable()) { base.OnMove(dir); return; }
        int axis = UiMath.Axis(direction);
        int sign = 0;
        if (axis == 0 && dir == MoveDirection.Right || axis == 1 && dir == MoveDirection.Up) sign = 1;
        if (axis == 0 && dir == MoveDirection.Left || axis == 1 && dir == MoveDirection.Down) sign = -1;
        if (sign == 0)
        {
            base.OnMove(dir);
            return;
        }
        // The arrow follows the screen: in a reversed slider the handle moves right as the value
        // falls.
        if (UiMath.Reversed(direction)) sign = -sign;
        float step = keyStep > 0 ? keyStep : wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        // Clamped before the step, so a value written out of range steps from the nearest limit.
        SetValue(ClampValue(value) + sign * step);
    }

    protected override void OnLateFrame()
    {
        value = ClampValue(value);
        float t = NormalizedValue;
        int axis = UiMath.Axis(direction);
        bool rev = UiMath.Reversed(direction);
        if (fillRect != null)
        {
            // At 0.3 the fill spans 0..0.3 of the track, or 0.7..1 when reversed; across the axis
            // it covers the full track.
            fillRect.anchorMin = UiMath.With(Vector2.Zero, axis, rev ? 1 - t : 0);
            fillRect.anchorMax = UiMath.With(Vector2.One, axis, rev ? 1 : t);
            fillRect.anchorMin = UiMath.With(fillRect.anchorMin, 1 - axis, 0);
            fillRect.anchorMax = UiMath.With(fillRect.anchorMax, 1 - axis, 1);
        }
        if (handleRect != null)
        {
            float a = rev ? 1 - t : t;
            // Both anchors share one point along the axis, so the handle keeps its own length
            // there and stretches only across the track.
            handleRect.anchorMin = UiMath.With(UiMath.With(Vector2.Zero, axis, a), 1 - axis, 0);
            handleRect.anchorMax = UiMath.With(UiMath.With(Vector2.One, axis, a), 1 - axis, 1);
        }
    }
}
