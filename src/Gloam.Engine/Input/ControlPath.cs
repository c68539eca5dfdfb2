using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// What a control path names in the input system's own terms, whatever alias the path used: the device and
/// one name per control (the <see cref="Key"/>, <see cref="MouseButton"/> or <see cref="GamepadButton"/> name, or
/// "LeftStick", "LeftStick/Up", "LeftStick/X", "Dpad", "LeftTrigger", "Delta", "Scroll", "Position", "Press").
/// For showing bindings to a player.
/// </summary>
public static class ControlPath
{
    public static bool TryResolve(string path, out DeviceKind device, out string control)
    {
        var c = InputControl.Parse(path, out _);
        device = c?.Device ?? default;
        control = c == null ? "" : c.Source switch
        {
            ControlSource.None => "None",
            ControlSource.Key => ((Key)c.A).ToString(),
            ControlSource.AnyKey => "AnyKey",
            ControlSource.MouseButton => ((MouseButton)c.A).ToString(),
            ControlSource.MousePosition or ControlSource.TouchPosition or ControlSource.PointerPosition => "Position",
            ControlSource.MouseDelta or ControlSource.TouchDelta => "Delta",
            ControlSource.MouseScroll => "Scroll",
            ControlSource.MouseScrollX => "Scroll/X",
            ControlSource.MouseScrollY => "Scroll/Y",
            ControlSource.PadButton => ((GamepadButton)c.A).ToString(),
            ControlSource.PadStick => Stick(c.A),
            ControlSource.PadStickAxis => Stick(c.A) + (c.B == 0 ? "/X" : "/Y"),
            ControlSource.PadStickDirection => Stick(c.A) + c.B switch { 0 => "/Up", 1 => "/Down", 2 => "/Left", _ => "/Right" },
            ControlSource.PadTrigger => ((GamepadAxis)c.A).ToString(),
            ControlSource.PadDpad => "Dpad",
            ControlSource.TouchPress or ControlSource.PointerPress => "Press",
            _ => "",
        };
        return c != null;
    }

    private static string Stick(int stick) => stick == 0 ? "LeftStick" : "RightStick";
}
