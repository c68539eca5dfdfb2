/*
 * Names a control's device; default is Keyboard, even for unparsable paths in ControlPath.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

public enum DeviceKind { Keyboard, Mouse, Gamepad, Touch, Pointer }
