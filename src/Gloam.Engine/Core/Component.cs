/*
 * Ties a component to its scene object and gives it short paths to that object, its scene and the
 * engine's services. All of these resolve through the one reference that Attach stores, so nothing
 * is cached here. The lifecycle hooks are empty in the base, and Behaviour overrides them to run
 * its callbacks.
 */
using System.Reflection;

namespace Gloam.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>
    /// Throws until Attach has run, so the forwarding members below, engine services included,
    /// can't be used in a constructor.
    /// </summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Scene Scene => SceneObject.Scene;
    public Engine Engine => SceneObject.Scene.Engine;

    /// <summary>True once the component was destroyed (or its object was).</summary>
    public bool IsDestroyed { get; internal set; }

    internal long Serial { get; set; }
    /// <summary>
    /// Behaviour sets this just before OnCreate; until then, changing Enabled only stores the flag
    /// and runs no callback.
    /// </summary>
    internal bool Created { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public bool CompareTag(string tag) => string.Equals(SceneObject.Tag, tag, StringComparison.Ordinal);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // services of the running engine
    public GameTime Time => Engine.Time;
    public Log Log => Engine.Log;
    public Rng Random => Engine.Random;
    public SceneManager Scenes => Engine.Scenes;
    public KeyValueStore Store => Engine.Store;
    public Physics.PhysicsWorld Physics => Engine.Physics;
    public Input.InputSystem Input => Engine.Input;
    public Audio.AudioSystem Audio => Engine.Audio;
    public Tweening.TweenSystem Tweens => Engine.Tweens;
    public AppServices App => Engine.App;

    /// <summary>Called by the lifecycle on creation; Behaviour routes it to OnCreate.</summary>
    internal virtual void InternalCreate() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Scene.QueueDestroy(this);

    /// <summary>
    /// Reads the field, not the property, so an unattached component can still be printed.
    /// </summary>
    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>
/// One bit per callback, so Behaviour can combine those a type overrides: OnFrame and OnStart give
/// 1 + 32 = 33.
/// </summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    VolumeEnter = 8,
    VolumeExit = 16,
    Start = 32,
}
