namespace Gloam.Engine.Ui;

/// <summary>Interface canvases and widgets (stand-in until the interface toolkit lands).</summary>
public sealed class UiSystem : EngineSystem
{
    public UiSystem(Engine engine) : base(engine) { }
}
