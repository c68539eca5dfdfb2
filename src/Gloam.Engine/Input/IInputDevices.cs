namespace Gloam.Engine.Input;

/// <summary>The physical devices as the backend reads them (stand-in until the input layer lands).</summary>
public interface IInputDevices
{
}
