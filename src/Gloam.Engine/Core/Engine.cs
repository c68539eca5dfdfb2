using System.Diagnostics;

namespace Gloam.Engine;

/// <summary>
/// One running instance of the platform: clocks, scenes, services and the frame loop. There is no global
/// engine state, so tests can build as many worlds as they like, side by side on their own threads.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;
    private object?[] _sceneInstances = [];
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Action<Behaviour> _callFrame, _callLate, _callPhysics;
    private bool _disposed;
    private readonly Diagnostics.FileLogSink? _fileLog;
    private readonly DataFolderLock? _folderLock;

    public Engine(EngineOptions? options = null)
    {
        t_current = this;
        Options = options ??= new EngineOptions();
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink(options.VerboseConsole));
        string? logFileProblem = null;
        // one copy of the game per data folder: a second one would write its older view of the progress over the first's
        bool folderInUse = false;
        if (!options.InMemoryStore && DataFolder.Resolve(options.DataDir, options.ApplicationName) is { } dataDir)
            _folderLock = DataFolderLock.TryAcquire(dataDir, options.ApplicationName, out folderInUse);
        // the copy holding the folder keeps its log; this one logs to the console only
        if (options.LogToFile && !folderInUse) _fileLog = Diagnostics.FileLogSink.TryAttach(Log, options.DataDir, options.ApplicationName, out logFileProblem);
        Random = new Rng(options.Seed);
        Project = options.Project ?? ProjectSettings.Default();
        Time.FixedDeltaTime = Project.FixedDeltaTime;
        ContentRoot = options.ContentRoot ?? ContentLocator.Find();
        Window = options.Window ?? new NullWindow();
        App = new AppServices(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Store = new KeyValueStore(this, options, _folderLock, folderInUse);
        // an unusable data folder is said once, by the store; only a log file that fails on its own is said apart
        if (_fileLog == null && options.LogToFile && !folderInUse && (options.InMemoryStore || Store.IsPersistent))
            Log.Error($"Log file not written: {logFileProblem}.");

        Input = Add(new Input.InputSystem(this, options.InputDevices));
        Physics = Add(new Physics.PhysicsWorld(this));
        Navigation = Add(new Navigation.NavigationSystem(this));
        Animation = Add(new Animation.AnimationSystem(this));
        Timelines = Add(new Timeline.TimelineSystem(this));
        Tweens = Add(new Tweening.TweenSystem(this));
        Ui = Add(new Ui.UiSystem(this));
        Ui.Input = new Ui.InputUiBridge(Input);
        Localization = Add(new Localization.LocalizationSystem(this));
        Audio = Add(new Audio.AudioSystem(this, options.AudioOutput));
        Rendering = Add(new Rendering.RenderSystem(this, options.Renderer));

        _callFrame = CallFrame;
        _callLate = CallLate;
        _callPhysics = CallPhysics;
    }

    public EngineOptions Options { get; }
    public ProjectSettings Project { get; }
    public string? ContentRoot { get; }
    public GameTime Time { get; }
    public Log Log { get; }
    public Rng Random { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public KeyValueStore Store { get; }
    public AppServices App { get; }
    public IWindow Window { get; }

    public Input.InputSystem Input { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Navigation.NavigationSystem Navigation { get; }
    public Animation.AnimationSystem Animation { get; }
    public Timeline.TimelineSystem Timelines { get; }
    public Tweening.TweenSystem Tweens { get; }
    public Ui.UiSystem Ui { get; }
    public Localization.LocalizationSystem Localization { get; }
    public Audio.AudioSystem Audio { get; }
    public Rendering.RenderSystem Rendering { get; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>
    /// The engine this thread works for: the one last created, made current, or running a frame or a load on it.
    /// Class-wide access paths of the game (<see cref="SceneInstance{T}"/>, the localization) resolve through it.
    /// </summary>
    public static Engine? Current => t_current;

    /// <summary>Makes this engine the current one of this thread (code that drives two engines in turn).</summary>
    public void MakeCurrent() => t_current = this;

    internal object? SceneInstanceSlot(int slot) => slot < _sceneInstances.Length ? _sceneInstances[slot] : null;

    internal void SetSceneInstanceSlot(int slot, object? value)
    {
        if (slot >= _sceneInstances.Length)
        {
            if (value == null) return;
            Array.Resize(ref _sceneInstances, Math.Max(slot + 1, _sceneInstances.Length * 2));
        }
        _sceneInstances[slot] = value;
    }

    /// <summary>The first exception thrown by game code, kept so headless runs can fail on it.</summary>
    public Exception? FirstException { get; private set; }
    public int ExceptionCount { get; private set; }

    public FrameStats LastFrame;

    /// <summary>Raised once per frame after everything else (trace writers, route players).</summary>
    public event Action? FrameEnded;

    private T Add<T>(T system) where T : EngineSystem
    {
        _systems.Add(system);
        return system;
    }

    /// <summary>Extra services (advertising, launchers) by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>When set, each frame reads the bytes allocated by stage, system hook and behaviour callback.</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    /// <summary>A reading for the probe, or nothing when it is off.</summary>
    private static long Mark(AllocationProbe? probe) => probe != null ? AllocationProbe.Now() : 0;

    /// <summary>One named step of the frame: what it runs, and which field of <see cref="FrameStats"/> its time goes to.</summary>
    private delegate void StageRun(Engine engine, ref FrameStats stats);
    private delegate void StageTime(ref FrameStats stats, long ticks);
    private sealed record FrameStage(string Name, StageRun Run, StageTime Record);

    /// <summary>
    /// The frame, in order. Each stage is timed into its field of <see cref="FrameStats"/> and, when the
    /// allocation probe is on, its bytes are read under its name (a system hook or callback inside a stage is
    /// read under its own name as well).
    /// </summary>
    private static readonly FrameStage[] Stages =
    [
        new("stage input", static (Engine e, ref FrameStats _) => e.ForSystems(static s => s.BeginFrame(), nameof(EngineSystem.BeginFrame)),
            static (ref FrameStats f, long t) => f.Input = t),
        new("stage fixed", static (Engine e, ref FrameStats f) => e.FixedSteps(ref f), static (ref FrameStats f, long t) => f.Fixed = t),
        new("stage behaviours", static (Engine e, ref FrameStats _) =>
        {
            if (e._frameScene is not { } scene) return;
            scene.Behaviours.RunStarts();
            scene.Behaviours.Frame.Walk(e._callFrame);
        }, static (ref FrameStats f, long t) => f.Behaviours = t),
        new("stage routines", static (Engine e, ref FrameStats _) => e.Routines.ResumeAll(), static (ref FrameStats f, long t) => f.Routines = t),
        new("stage after", static (Engine e, ref FrameStats f) => e.AfterFrame(ref f), static (ref FrameStats f, long t) => f.AfterFrame = t),
        new("stage tweens", static (Engine e, ref FrameStats _) => e.ForSystems(static s => s.Tween(), nameof(EngineSystem.Tween)),
            static (ref FrameStats f, long t) => f.Tweens = t),
        // the audio system mixes after every other late step, so the sounds started there are heard this frame
        new("stage late", static (Engine e, ref FrameStats _) =>
        {
            e._frameScene?.Behaviours.LateFrame.Walk(e._callLate);
            e.ForSystems(static s => s.LateFrame(), nameof(EngineSystem.LateFrame), skip: e.Audio);
        }, static (ref FrameStats f, long t) => f.Late = t),
        new("stage audio", static (Engine e, ref FrameStats _) => e.Audio.LateFrame(), static (ref FrameStats f, long t) => f.Audio = t),
        new("stage render", static (Engine e, ref FrameStats _) => e.ForSystems(static s => s.Render(), nameof(EngineSystem.Render)),
            static (ref FrameStats f, long t) => f.Render = t),
        new("end destroys", static (Engine e, ref FrameStats _) => e._frameScene?.FlushDestroys(), static (ref FrameStats f, long t) => f.EndFrame += t),
        new("end systems and scene load", static (Engine e, ref FrameStats _) =>
        {
            e.ForSystems(static s => s.EndFrame(), nameof(EngineSystem.EndFrame));
            e.Scenes.ProcessPendingLoad();
        }, static (ref FrameStats f, long t) => f.EndFrame += t),
        new("end store flush", static (Engine e, ref FrameStats _) => e.EndFrameSave(), static (ref FrameStats f, long t) => f.EndFrame += t),
    ];

    // the scene active when the frame began: every stage of the frame works on it, even after a load
    private Scene? _frameScene;
    // the step of this frame's fixed steps, read once, as the physics behaviours may change the setting
    private float _stepDt;

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        t_current = this;
        long start = Stopwatch.GetTimestamp(), t = start;
        var probe = AllocationProbe;
        long m = Mark(probe);
        var stats = new FrameStats();
        Time.BeginFrame(realDelta);
        _frameScene = Scenes.ActiveScene;
        try
        {
            foreach (var stage in Stages)
            {
                stage.Run(this, ref stats);
                if (probe != null) m = probe.Since(m, stage.Name);
                long now = Stopwatch.GetTimestamp();
                stage.Record(ref stats, now - t);
                t = now;
            }
        }
        finally { _frameScene = null; }
        stats.Total = t - start;
        LastFrame = stats;
        FrameEnded?.Invoke();
        probe?.Since(m, "frame ended handlers");
    }

    /// <summary>Calls one hook on every system in order, reading each one's allocations under the hook's name.</summary>
    private void ForSystems(Action<EngineSystem> hook, string name, EngineSystem? skip = null)
    {
        var probe = AllocationProbe;
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] == skip) continue;
            long a = Mark(probe);
            hook(systems[i]);
            probe?.Since(a, name, systems[i].GetType());
        }
    }

    private void FixedSteps(ref FrameStats stats)
    {
        if (_frameScene is not { } scene) return;
        scene.Behaviours.RunStarts();
        float fixedDt = _stepDt = Time.FixedDeltaTime;
        // a tiny tolerance keeps 0.02 s frames at exactly one step despite rounding
        while (Time.FixedAccumulator >= fixedDt - 1e-7)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.InFixedStep = true;
            try
            {
                scene.Behaviours.PhysicsStep.Walk(_callPhysics);
                ForSystems(static s => s.FixedStep(s.Engine._stepDt), nameof(EngineSystem.FixedStep));
            }
            finally { Time.InFixedStep = false; }
            stats.FixedSteps++;
            if (scene.Behaviours.HasPendingStarts) scene.Behaviours.RunStarts();
        }
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;
    }

    // posing bodies and moving agents are timed apart, for the frame-budget figures
    private void AfterFrame(ref FrameStats stats)
    {
        var probe = AllocationProbe;
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var sys = systems[i];
            long b = Mark(probe);
            long a = Stopwatch.GetTimestamp();
            sys.AfterFrame();
            if (sys == Animation) stats.Animation = Stopwatch.GetTimestamp() - a;
            else if (sys == Navigation) stats.Agents = Stopwatch.GetTimestamp() - a;
            probe?.Since(b, nameof(EngineSystem.AfterFrame), sys.GetType());
        }
    }

    private void CallFrame(Behaviour b)
    {
        var probe = AllocationProbe;
        long a = Mark(probe);
        try { b.InvokeFrame(); }
        catch (Exception ex) { Fault(b, "OnFrame", ex); }
        probe?.Since(a, "OnFrame", b.GetType());
    }

    private void CallLate(Behaviour b)
    {
        var probe = AllocationProbe;
        long a = Mark(probe);
        try { b.InvokeLateFrame(); }
        catch (Exception ex) { Fault(b, "OnLateFrame", ex); }
        probe?.Since(a, "OnLateFrame", b.GetType());
    }

    private void CallPhysics(Behaviour b)
    {
        var probe = AllocationProbe;
        long a = Mark(probe);
        try { b.InvokePhysicsStep(); }
        catch (Exception ex) { Fault(b, "OnPhysicsStep", ex); }
        probe?.Since(a, "OnPhysicsStep", b.GetType());
    }

    /// <summary>Logs a failure of game code and carries on, as a player would want.</summary>
    public void Fault(Component where, string callback, Exception ex)
    {
        Log.Error($"{where.GetType().Name}.{callback} on '{where.Name}' failed: {ex.GetType().Name}: {ex.Message}");
        ReportException(ex);
    }

    internal void ReportException(Exception ex)
    {
        ExceptionCount++;
        FirstException ??= ex;
    }

    internal void OnSceneCreated(Scene scene)
    {
        foreach (var s in _systems) s.SceneCreated(scene);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        foreach (var s in _systems) s.SceneUnloaded(scene);
        Store.FlushIfBackground();
    }

    private bool _wasFocused = true;

    private void EndFrameSave()
    {
        // the player may close the game from outside once it is in the background: save before that can happen
        bool focused = Window.IsFocused;
        if (_wasFocused && !focused) Store.FlushIfBackground();
        _wasFocused = focused;
        Store.FlushIfDirty();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // the scene's own teardown clears its instances from this engine, not from the one current before
        var before = t_current;
        t_current = this;
        Scenes.UnloadActive();
        foreach (var s in _systems) s.Shutdown();
        Store.Close();
        Log.Flush();
        _fileLog?.Dispose();
        _folderLock?.Dispose();
        Array.Clear(_sceneInstances);
        t_current = before == this ? null : before;
        _disposed = true;
    }
}
