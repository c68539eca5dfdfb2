namespace Gloam.Engine.Rendering;

/// <summary>Cameras, lights and renderers handed to the backend each frame (stand-in until rendering lands).</summary>
public sealed class RenderSystem : EngineSystem
{
    public RenderSystem(Engine engine, IRenderer? renderer) : base(engine) => Renderer = renderer;
    public IRenderer? Renderer { get; }
}
