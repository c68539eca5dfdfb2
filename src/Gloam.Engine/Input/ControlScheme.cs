namespace Gloam.Engine.Input;

/// <summary>The kind of device the player is using right now.</summary>
public enum ControlScheme { KeyboardMouse, Gamepad, Touch }

/// <summary>An on-screen control registered with the input system while it is enabled.</summary>
internal interface IOnScreenControl
{
    void UpdateControl(InputSystem input, InputState state, bool visible);
}
