using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>Gamepad buttons by position (south is A on an Xbox pad, cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    ButtonSouth, ButtonEast, ButtonWest, ButtonNorth,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Select, Start,
    LeftStickPress, RightStickPress,
    Count,
}
