/*
 * Turns the polled pointer state into enter, exit, press, click, drag and scroll events.
 * ProcessPointer runs once per BeginFrame: it raycasts against the rects recorded by the last
 * layout, updates hover, then handles press, hold or release, and finally the wheel. FindHandler
 * climbs from the hit object to the nearest one that accepts an event, and Dispatch calls the
 * components there. A single _pointer object carries the press and drag state between frames and
 * is passed to each handler, so its fields change after a handler returns.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public sealed partial class UiSystem
{
    /// <summary>
    /// A new kind needs a case in both Handles and Dispatch, plus a trigger type mapping if
    /// EventTrigger should relay it; without the first, FindHandler never finds a target.
    /// </summary>
    private enum Kind : byte { Enter, Exit, Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Scroll }

    private struct RaycastEntry
    {
        public Graphic Graphic;
        public UiRectF Rect; // window pixels, y down
        public bool Clipped;
        public UiRectF Clip;
    }

    private readonly List<RaycastEntry> _raycast = new(128);
    private readonly List<SceneObject> _hovered = new(16), _newHovered = new(16);
    private readonly PointerEventData _pointer = new();
    /// <summary>
    /// Last frame's state; presses and releases are found by comparing against it.
    /// </summary>
    private bool _wasDown, _wasPresent;
    private Vector2 _lastPos;

    /// <summary>The top-most raycast target at a window position (pixels, y down), or null.</summary>
    public SceneObject? Raycast(Vector2 windowPosition)
    {
        // Later entries were painted later, so the first match from the end is the top-most.
        for (int i = _raycast.Count - 1; i >= 0; i--)
        {
            var e = _raycast[i];
            var g = e.Graphic;
            // The list dates from the last layout, so a graphic may have been destroyed or
            // switched off since then.
            if (g.IsDestroyed || !g.raycastTarget || !g.IsActiveAndEnabled) continue;
            if (!e.Rect.Contains(windowPosition)) continue;
            if (e.Clipped && !e.Clip.Contains(windowPosition)) continue;
            return g.SceneObject;
        }
        return null;
    }

    private void ProcessPointer(IUiInput input)
    {
        var data = _pointer;
        data.System = this;
        // A locked cursor counts as absent, so locking it in mid-press makes down false and
        // triggers a release at the last seen position.
        bool present = input.PointerPresent && Engine.Window.CursorMode != CursorMode.Locked;
        bool down = present && input.PointerDown;
        // a lifted finger may leave the screen in the same frame: release where it was last seen
        var pos = present ? input.PointerPosition : _lastPos;
        bool releasing = _wasDown && !down;
        bool seen = present || releasing;

        // a pointer that only just appeared (the window opened under it, the level freed it) has not moved
        data.Delta = seen && (_wasPresent || releasing) ? pos - _lastPos : Vector2.Zero;
        data.Position = pos;
        // The limit is a squared distance, so movement up to half a pixel does not hide the focus
        // frame: 0.4 pixels gives 0.16.
        if (present && (data.Delta.LengthSquared() > 0.25f || down != _wasDown)) FocusVisible = false;

        var hit = seen ? Raycast(pos) : null;
        // On the frame a finger lifts, hit still serves the release, but target and hover become
        // null. The hovered objects therefore get Exit before Up and Click.
        PointerTarget = present ? hit : null;
        data.PointerEnter = hit;
        UpdateHover(present ? hit : null);

        // The press frame does not reach WhilePressed, so a drag can begin on the following frame
        // at the earliest.
        if (down && !_wasDown) Press(hit, pos);
        else if (down) WhilePressed(pos);
        if (releasing) Release(hit);

        if (present && input.Wheel != 0 && hit != null)
        {
            data.Wheel = input.Wheel;
            var target = FindHandler(hit, Kind.Scroll);
            if (target != null) Dispatch(target, Kind.Scroll);
            data.Wheel = 0;
        }
        // Stored last because everything above compares against the previous frame.
        _wasDown = down;
        _wasPresent = present;
        if (seen) _lastPos = pos;
    }

    /// <summary>
    /// Compares the old and new chains from the hit object to its root and notifies only the
    /// difference. Moving between two buttons in one panel exits one and enters the other; the
    /// panel is in both chains and hears nothing.
    /// </summary>
    private void UpdateHover(SceneObject? hit)
    {
        // objects hidden while hovered leave quietly (their widgets reset on disable) and enter again when shown
        for (int i = _hovered.Count - 1; i >= 0; i--)
            if (_hovered[i].IsDestroyed || !_hovered[i].ActiveInHierarchy) _hovered.RemoveAt(i);
        _newHovered.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _newHovered.Add(t.SceneObject);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_newHovered.Contains(o) && !o.IsDestroyed) Dispatch(o, Kind.Exit);
        }
        // The chain is stored innermost first, so walking it backwards enters ancestors before
        // their children, while exits above run from the inside out.
        for (int i = _newHovered.Count - 1; i >= 0; i--)
        {
            var o = _newHovered[i];
            if (!_hovered.Contains(o)) Dispatch(o, Kind.Enter);
        }
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        var data = _pointer;
        data.PressPosition = pos;
        data.EligibleForClick = true;
        data.Dragging = false;
        // pressing anything that cannot take the focus clears it
        var sel = FindSelectableAbove(hit);
        // Pressing inside the widget that already has the focus keeps it.
        if (!ReferenceEquals(sel, _selected)) SetSelected(null);
        var downObj = FindHandler(hit, Kind.Down);
        if (downObj != null) Dispatch(downObj, Kind.Down);
        // The nearest Down handler owns the press, and a click handler does so only when there is
        // none. Release compares this owner with the click handler, so a child that takes Down
        // inside a parent that takes Click produces no click on the parent.
        data.PointerPress = downObj ?? FindHandler(hit, Kind.Click);
        data.PointerDrag = FindHandler(hit, Kind.Drag);
        if (data.PointerDrag != null) Dispatch(data.PointerDrag, Kind.InitDrag);
    }

    private void WhilePressed(Vector2 pos)
    {
        var data = _pointer;
        var drag = data.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        // Travel is measured from the press point, not per frame: at the default threshold of 10,
        // an offset of (6, 8) is exactly enough.
        if (!data.Dragging && (pos - data.PressPosition).Length() >= DragThreshold)
        {
            // Handlers of BeginDrag still see Dragging as false; it is set once they return.
            Dispatch(drag, Kind.BeginDrag);
            data.Dragging = true;
            // a drag that belongs to something else (a list under a button) cancels the press
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                // Up is sent here and the press forgotten, so Release sends neither a second Up
                // nor a click. When the press and drag owner are the same object, the press
                // survives and can still end in a click.
                Dispatch(data.PointerPress, Kind.Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Dispatch(drag, Kind.Drag);
    }

    /// <summary>
    /// The order is Up, Click, EndDrag, and the shared state is cleared only afterwards, so
    /// handlers can still read it.
    /// </summary>
    private void Release(SceneObject? hit)
    {
        var data = _pointer;
        var press = data.PointerPress;
        if (press != null) Dispatch(press, Kind.Up);
        // Looked up again under the release point: sliding off a button before letting go finds
        // another handler or none, and no click is sent.
        var clickObj = FindHandler(hit, Kind.Click);
        if (press != null && press == clickObj && data.EligibleForClick) Dispatch(clickObj, Kind.Click);
        if (data.Dragging && data.PointerDrag != null) Dispatch(data.PointerDrag, Kind.EndDrag);
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    /// <summary>
    /// Starts at the object itself and does not ask whether the widget is interactable, so a
    /// disabled one still counts as found.
    /// </summary>
    private static Selectable? FindSelectableAbove(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// Decides only where FindHandler stops. Dispatch does not consult it and goes by interface and
    /// active state alone.
    /// </summary>
    private static bool Handles(Component c, Kind k)
    {
        if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) return false;
        bool implements = k switch
        {
            Kind.Enter => c is IPointerEnterHandler,
            Kind.Exit => c is IPointerExitHandler,
            Kind.Down => c is IPointerDownHandler,
            Kind.Up => c is IPointerUpHandler,
            Kind.Click => c is IPointerClickHandler,
            Kind.InitDrag => c is IInitializePotentialDragHandler,
            Kind.BeginDrag => c is IBeginDragHandler,
            Kind.Drag => c is IDragHandler,
            Kind.EndDrag => c is IEndDragHandler,
            Kind.Scroll => c is IScrollHandler,
            _ => false,
        };
        if (!implements) return false;
        // a relay only claims the event types it has entries for
        if (c is EventTrigger t)
        {
            var type = k switch
            {
                Kind.Enter => EventTriggerType.PointerEnter,
                Kind.Exit => EventTriggerType.PointerExit,
                Kind.Down => EventTriggerType.PointerDown,
                Kind.Up => EventTriggerType.PointerUp,
                Kind.Click => EventTriggerType.PointerClick,
                Kind.BeginDrag => EventTriggerType.BeginDrag,
                Kind.Drag => EventTriggerType.Drag,
                Kind.EndDrag => EventTriggerType.EndDrag,
                _ => EventTriggerType.Scroll,
            };
            return t.Handles(type);
        }
        return true;
    }

    /// <summary>The object nearest to <paramref name="o"/> (itself or an ancestor) with a live handler for the event.</summary>
    private static SceneObject? FindHandler(SceneObject? o, Kind k)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            // An inactive object is passed over rather than ending the search, since an ancestor
            // may still be active.
            if (!so.ActiveInHierarchy) continue;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], k)) return so;
        }
        return null;
    }

    /// <summary>Delivers an event to every live handler on one object, in component order.</summary>
    private void Dispatch(SceneObject o, Kind k)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var data = _pointer;
        var comps = o.Components;
        int n = comps.Count;
        // The count is fixed up front, so components added by a handler do not get this event; the
        // second test covers a list that shrinks meanwhile.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked per component because an earlier handler may have destroyed or disabled a
            // later one.
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            // Being inside the loop, a failure costs only the component that threw; those after it
            // still receive the event.
            try
            {
                switch (k)
                {
                    case Kind.Enter: (c as IPointerEnterHandler)?.OnPointerEnter(data); break;
                    case Kind.Exit: (c as IPointerExitHandler)?.OnPointerExit(data); break;
                    case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(data); break;
                    case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(data); break;
                    case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(data); break;
                    case Kind.InitDrag: (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(data); break;
                    case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(data); break;
                    case Kind.Drag: (c as IDragHandler)?.OnDrag(data); break;
                    case Kind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(data); break;
                    case Kind.Scroll: (c as IScrollHandler)?.OnScroll(data); break;
                }
            }
            catch (Exception ex)
            {
                // a failing click handler must not take the menus down with it
                Engine.Fault(c, k.ToString(), ex);
            }
        }
    }
}
