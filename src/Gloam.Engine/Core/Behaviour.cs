using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. A behaviour gets only the callbacks its
/// type overrides: the per-frame lists never hold behaviours that would do nothing there.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private static readonly Dictionary<Type, (Callbacks Mask, int Order)> TypeInfo = new();
    private static readonly object TypeInfoLock = new();

    internal Callbacks CallbackMask;
    internal int CreationOrder;
    internal bool Started;
    internal bool StartQueued;
    internal bool InFrameList;

    protected Behaviour()
    {
        (CallbackMask, CreationOrder) = Describe(GetType());
    }

    /// <summary>Disabling stops the per-frame callbacks; OnEnable and OnDisable run on changes while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Created || !SceneObject.ActiveInHierarchy) return;
            if (value) InternalEnable(); else InternalDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    // game code's lifecycle callbacks go through the engine's fault handler as the frame callbacks do: one that throws
    // is logged and the game goes on, where it used to end the process (a start callback run from a menu, say)
    internal override void InternalCreate()
    {
        Created = true;
        try { OnCreate(); }
        catch (Exception ex) { Engine.Fault(this, nameof(OnCreate), ex); }
    }

    internal override void InternalEnable()
    {
        Scene.Behaviours.OnEnabled(this);
        try { OnEnable(); }
        catch (Exception ex) { Engine.Fault(this, nameof(OnEnable), ex); }
    }

    internal override void InternalDisable()
    {
        Scene.Behaviours.OnDisabled(this);
        try { OnDisable(); }
        catch (Exception ex) { Engine.Fault(this, nameof(OnDisable), ex); }
    }

    internal override void InternalDestroy()
    {
        try { OnDestroy(); }
        catch (Exception ex) { Engine.Fault(this, nameof(OnDestroy), ex); }
    }

    internal void InvokeStart()
    {
        Started = true;
        var probe = Engine.AllocationProbe;
        long a = probe != null ? AllocationProbe.Now() : 0;
        try { OnStart(); }
        catch (Exception ex) { Engine.Fault(this, nameof(OnStart), ex); }
        probe?.Since(a, nameof(OnStart), GetType());
    }

    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeVolumeEnter(Physics.Collider other)
    {
        var probe = Engine.AllocationProbe;
        if (probe == null) { OnVolumeEnter(other); return; }
        long a = AllocationProbe.Now();
        OnVolumeEnter(other);
        probe.Since(a, nameof(OnVolumeEnter), GetType());
    }

    internal void InvokeVolumeExit(Physics.Collider other)
    {
        var probe = Engine.AllocationProbe;
        if (probe == null) { OnVolumeExit(other); return; }
        long a = AllocationProbe.Now();
        OnVolumeExit(other);
        probe.Since(a, nameof(OnVolumeExit), GetType());
    }

    /// <summary>Once, when the object first becomes active (scene load, activation or instantiation).</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first frame in which the behaviour is enabled.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnVolumeEnter(Physics.Collider other) { }
    protected virtual void OnVolumeExit(Physics.Collider other) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ---- timed routines ----

    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Routines.Stop(routine); }
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>
    /// Calls <paramref name="call"/> once after <paramref name="seconds"/> of game time, as a routine that waits
    /// and then calls would (and stopped as routines are: by the owner's StopAllRoutines, destroy or
    /// deactivation), without allocating: keep the delegate in a field.
    /// </summary>
    public DelayedCall After(double seconds, Action call) => Engine.Routines.After(this, seconds, call);
    public void StopRoutine(DelayedCall call) => Engine.Routines.Stop(call);

    /// <summary>Starts <paramref name="steps"/> (which must not be running) as a routine of this behaviour, on a pooled entry.</summary>
    public RoutineRun StartRoutine(RoutineSteps steps) => Engine.Routines.Start(this, steps);
    public void StopRoutine(RoutineRun run) => Engine.Routines.Stop(run);

    private static (Callbacks, int) Describe(Type type)
    {
        lock (TypeInfoLock)
        {
            if (TypeInfo.TryGetValue(type, out var info)) return info;
            var mask = Callbacks.None;
            if (Overrides(type, nameof(OnFrame))) mask |= Callbacks.Frame;
            if (Overrides(type, nameof(OnLateFrame))) mask |= Callbacks.LateFrame;
            if (Overrides(type, nameof(OnPhysicsStep))) mask |= Callbacks.PhysicsStep;
            if (Overrides(type, nameof(OnVolumeEnter))) mask |= Callbacks.VolumeEnter;
            if (Overrides(type, nameof(OnVolumeExit))) mask |= Callbacks.VolumeExit;
            if (Overrides(type, nameof(OnStart))) mask |= Callbacks.Start;
            int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (mask, order);
            TypeInfo[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
