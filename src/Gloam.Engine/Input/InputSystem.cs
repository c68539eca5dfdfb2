namespace Gloam.Engine.Input;

/// <summary>Input actions and devices (stand-in until the input layer lands).</summary>
public sealed class InputSystem : EngineSystem
{
    public InputSystem(Engine engine, IInputDevices? devices) : base(engine) => Devices = devices;
    public IInputDevices? Devices { get; }
}
