using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>
/// One place a player can put a control: an action (or one direction of a composite, "up" of Move) on one kind
/// of device, first or second choice. Slots come from the actions file: the first two leaves of an action part
/// on a device kind are its primary and secondary; an empty one is written "&lt;Gamepad&gt;/none".
/// </summary>
public sealed class BindingSlot
{
    internal BindingSlot(BindingInfo leaf, BindingDevice device, int slot)
    {
        Leaf = leaf;
        Device = device;
        Slot = slot;
        Id = $"{leaf.Action.FullName}{(leaf.Part != null ? "/" + leaf.Part : "")}:{device}:{slot}";
    }

    public BindingInfo Leaf { get; }
    public InputAction Action => Leaf.Action;
    /// <summary>The composite part ("up", "left"...), null for the action as a whole.</summary>
    public string? Part => Leaf.Part;
    public BindingDevice Device { get; }
    /// <summary>0 primary, 1 secondary.</summary>
    public int Slot { get; }
    /// <summary>"Player/Move/up:Gamepad:1": how the slot is named where bindings are stored.</summary>
    public string Id { get; }
    public string Path => Leaf.EffectivePath;
    public bool IsBound => Leaf.IsBound;
    public bool IsDefault => Leaf.OverridePath == null;
    /// <summary>What the slot takes: a whole stick or the mouse for a 2-vector action, else something pressed.</summary>
    public ControlKind Accepts => Part == null && Action.Type == InputActionType.Vector2 ? ControlKind.Vector2 : ControlKind.Button;

    internal string MatchKey => Leaf.Control.MatchKey;

    public override string ToString() => Id;
}
