namespace Gloam.Engine;

/// <summary>
/// A service that takes part in the frame. Each phase is called on every system in registration order;
/// the engine's frame order is: BeginFrame (devices, input) → fixed steps (physics-step behaviours, then
/// FixedStep) → frame behaviours → routines → AfterFrame (navigation, animation, timelines) → tweens →
/// late behaviours → LateFrame (interface, audio mix) → Render → destroys, scene load, store flush.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    protected internal virtual void BeginFrame() { }
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void AfterFrame() { }
    protected internal virtual void Tween() { }
    protected internal virtual void LateFrame() { }
    protected internal virtual void Render() { }
    protected internal virtual void EndFrame() { }
    /// <summary>A new (still empty) scene became active.</summary>
    protected internal virtual void SceneCreated(Scene scene) { }
    /// <summary>The old scene's objects are gone.</summary>
    protected internal virtual void SceneUnloaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}
