using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Relays pointer events on its object to event hooks. An event type with no entry passes on to the
/// widgets above, so a relay for clicks does not swallow a scroll area's drags.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<EventTriggerEntry> triggers = new();

    /// <summary>Appends an entry for <paramref name="type"/> with one listener and returns it.</summary>
    public EventTriggerEntry Add(EventTriggerType type, Action<PointerEventData> listener)
    {
        var e = new EventTriggerEntry { eventID = type };
        e.callback.AddListener(listener);
        triggers.Add(e);
        return e;
    }

    public bool Handles(EventTriggerType type)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) return true;
        return false;
    }

    private void Run(EventTriggerType type, PointerEventData e)
    {
        e.EventType = type;
        // entries may be added while running; walk by index over the count at the start
        int n = triggers.Count;
        for (int i = 0; i < n && i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
}
