using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// One rebindable control path of an action: a plain binding, or one part of a composite ("up" of a WASD
/// composite). Indices count these leaves in file order.
/// </summary>
public sealed class BindingInfo
{
    internal BindingInfo(InputAction action, int index, string defaultPath, string? part, InputControl control)
    {
        Action = action;
        Index = index;
        DefaultPath = defaultPath;
        Part = part;
        Control = control;
    }

    public InputAction Action { get; }
    public int Index { get; }
    public string DefaultPath { get; }
    /// <summary>The composite part this leaf fills ("up", "negative"...), null for a plain binding.</summary>
    public string? Part { get; }
    public string? OverridePath { get; internal set; }
    public string EffectivePath => OverridePath ?? DefaultPath;
    /// <summary>False for an empty binding ("&lt;Gamepad&gt;/none").</summary>
    public bool IsBound => Control.Source != ControlSource.None;
    public DeviceKind Device => Control.Device;
    internal InputControl Control { get; set; }
}
