using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>One relay entry: the callbacks run when the object gets an event of this type.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType eventID;
    public readonly EventHook<PointerEventData> callback = new();
}
