namespace Gloam.Engine.Input;

/// <summary>The kind of device the player is using right now.</summary>
public enum ControlScheme { KeyboardMouse, Gamepad, Touch }

/// <summary>Something that feeds actions each frame before they are evaluated (scripted input).</summary>
public interface IInputFeeder
{
    /// <summary>Called once per frame; <paramref name="frame"/> is the engine's frame count.</summary>
    void Feed(InputSystem input, long frame);
}

/// <summary>An on-screen control registered with the input system while it is enabled.</summary>
internal interface IOnScreenControl
{
    void UpdateControl(InputSystem input, InputState state, bool visible);
}
