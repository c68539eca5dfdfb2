namespace Gloam.Engine.Input;

/// <summary>Something that feeds actions each frame before they are evaluated (scripted input).</summary>
public interface IInputFeeder
{
    /// <summary>Called once per frame; <paramref name="frame"/> is the engine's frame count.</summary>
    void Feed(InputSystem input, long frame);
}
