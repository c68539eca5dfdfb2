using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>The state of the pointer handed to pointer handlers. One instance is reused; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float Wheel { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The object under the pointer.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The event being delivered (for relays).</summary>
    public EventTriggerType EventType { get; internal set; }

    internal UiSystem? System;

    /// <summary>The pointer in the layout space of a canvas (canvas units, y up).</summary>
    public Vector2 CanvasPosition(Canvas canvas)
    {
        float s = canvas.Scale;
        var size = canvas.Size;
        return new Vector2(Position.X / s, size.Y - Position.Y / s);
    }
}
