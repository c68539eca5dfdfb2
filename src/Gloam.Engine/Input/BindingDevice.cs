using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>The two kinds of device a player rebinds for: keyboard with mouse, and the pad.</summary>
public enum BindingDevice { KeyboardMouse, Gamepad }
