namespace Gloam.Engine;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, Until, While, Routine }

/// <summary>What a timed routine waits for before it resumes.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Seconds;
    public readonly Func<bool>? Condition;
    public readonly Routine? Other;

    private Wait(WaitKind kind, double seconds, Func<bool>? condition, Routine? other)
    {
        Kind = kind; Seconds = seconds; Condition = condition; Other = other;
    }

    public static Wait NextFrame => default;
    /// <summary>Game seconds: stalls while the time scale is 0.</summary>
    public static Wait ForSeconds(double s) => new(WaitKind.Seconds, s, null, null);
    /// <summary>Real seconds: runs on while the game is frozen.</summary>
    public static Wait ForRealSeconds(double s) => new(WaitKind.RealSeconds, s, null, null);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition, null);
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}

/// <summary>A running timed routine. Stopping it means it never resumes.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    /// <summary>A pooled entry for delayed calls, never handed out.</summary>
    internal Routine() { Owner = null!; Pooled = true; }

    public Behaviour Owner { get; internal set; }
    internal IEnumerator<Wait>? Body;
    /// <summary>Set on the pooled entries of delayed calls: what runs when the wait is over.</summary>
    internal Action? Call;
    /// <summary>Bumped each time a pooled entry goes back to the pool, so old handles to it go stale.</summary>
    internal int Version;
    /// <summary>An entry of the pool (a delayed call or a run of reusable steps), sent back once it ends.</summary>
    internal readonly bool Pooled;
    internal Wait Waiting;
    internal double ResumeAt;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; } = true;

    public override string ToString() => $"{Owner} routine{(IsRunning ? "" : " (ended)")}";
}

/// <summary>
/// A call waiting to be made by <see cref="Behaviour.After"/>. Its entry is reused once the call ran or was
/// stopped, so the handle carries the entry's version: a stale handle reads as ended and stops nothing.
/// </summary>
public readonly struct DelayedCall
{
    private readonly Routine? _entry;
    private readonly int _version;

    internal DelayedCall(Routine entry) { _entry = entry; _version = entry.Version; }

    internal Routine? Live => _entry != null && _entry.Version == _version && _entry.IsRunning ? _entry : null;

    public bool IsRunning => Live != null;
}

/// <summary>
/// A routine written as steps on an object its behaviour keeps and starts again, for routines started by
/// events in play: starting one allocates nothing. <see cref="MoveNext"/> runs the next part up to its wait
/// (set <see cref="Current"/> and return true, or return false when the routine is over); <see cref="Restart"/>
/// goes back to the first part. A behaviour whose routines of one kind can overlap keeps one object per run
/// and reuses those that are no longer <see cref="IsRunning"/>.
/// </summary>
public abstract class RoutineSteps : IEnumerator<Wait>
{
    internal RoutineRun Run;

    /// <summary>True from the start until the routine ended or was stopped.</summary>
    public bool IsRunning => Run.IsRunning;

    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    /// <summary>Back to the first part, with the state a fresh routine would have.</summary>
    protected abstract void Restart();

    internal void Begin() => Restart();

    void System.Collections.IEnumerator.Reset() => Restart();
    void IDisposable.Dispose() { }

    /// <summary>Ends this part with <paramref name="wait"/>: <c>return Yield(Wait.NextFrame);</c>.</summary>
    protected bool Yield(Wait wait) { Current = wait; return true; }
}

/// <summary>
/// The sets of steps a behaviour keeps for one kind of routine that can be started again while it runs (a door
/// swung twice, a blow after the catch): <see cref="Next"/> hands out one that is not running, making another
/// only when all are.
/// </summary>
public sealed class RoutineStepsSet<T> where T : RoutineSteps
{
    private readonly List<T> _all;
    private readonly Func<T> _make;

    /// <param name="ready">How many are made up front, so the first overlaps in play allocate nothing.</param>
    public RoutineStepsSet(Func<T> make, int ready = 1)
    {
        _make = make;
        _all = new List<T>(Math.Max(ready, 1) * 2);
        for (int i = 0; i < ready; i++) _all.Add(make());
    }

    /// <summary>Makes sets until there are <paramref name="count"/>, while the scene loads, for as many overlaps as it can bring.</summary>
    public void Reserve(int count)
    {
        while (_all.Count < count) _all.Add(_make());
    }

    public T Next()
    {
        foreach (var s in _all)
            if (!s.IsRunning) return s;
        var made = _make();
        _all.Add(made);
        return made;
    }
}

/// <summary>A run of <see cref="RoutineSteps"/> on a pooled entry; like <see cref="DelayedCall"/>, a stale handle reads as ended.</summary>
public readonly struct RoutineRun
{
    private readonly Routine? _entry;
    private readonly int _version;

    internal RoutineRun(Routine entry) { _entry = entry; _version = entry.Version; }

    internal Routine? Live => _entry != null && _entry.Version == _version && _entry.IsRunning ? _entry : null;

    public bool IsRunning => Live != null;
}

/// <summary>Runs timed routines between the frame callbacks and the animation step.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    // room up front, as for the pool below
    private readonly List<Routine> _routines = new(256);
    private readonly List<Routine> _added = new(64);
    private readonly Stack<Routine> _pool = new(128);
    private bool _resuming;

    internal RoutineScheduler(Engine engine)
    {
        _engine = engine;
        // a few entries up front, so the first delayed calls and steps of a session do not allocate in play
        for (int i = 0; i < 64; i++) _pool.Push(new Routine());
    }

    public int Count => _routines.Count + _added.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // an inactive object cannot run routines
            r.IsRunning = false;
            _engine.Log.Error($"Routine not started: '{owner.Name}' is inactive.");
            return r;
        }
        // the first part runs at once, up to its first wait
        Step(r);
        if (r.IsRunning)
        {
            if (_resuming) _added.Add(r); else _routines.Add(r);
        }
        return r;
    }

    internal RoutineRun Start(Behaviour owner, RoutineSteps steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (steps.IsRunning) throw new InvalidOperationException($"The steps of '{owner.Name}' ({steps.GetType().Name}) are already running.");
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _engine.Log.Error($"Routine not started: '{owner.Name}' is inactive.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Body = steps;
        r.IsRunning = true;
        r.Waiting = default;
        var run = new RoutineRun(r);
        steps.Run = run;
        steps.Begin();
        // the first part runs at once, up to its first wait
        Step(r);
        if (!r.IsRunning) Release(r);
        else if (_resuming) _added.Add(r);
        else _routines.Add(r);
        return run;
    }

    /// <summary>
    /// Makes <paramref name="call"/> once, <paramref name="seconds"/> of game time from now, in the routines'
    /// stage and in their order: the same as a routine that waits and then calls, without allocating.
    /// </summary>
    internal DelayedCall After(Behaviour owner, double seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _engine.Log.Error($"Routine not started: '{owner.Name}' is inactive.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Call = call;
        r.IsRunning = true;
        var t = _engine.Time;
        r.Waiting = Wait.ForSeconds(seconds);
        r.ResumeFrame = t.FrameCount;
        r.ResumeAt = t.Time + seconds;
        if (_resuming) _added.Add(r); else _routines.Add(r);
        return new DelayedCall(r);
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void Stop(DelayedCall call) { var r = call.Live; if (r != null) r.IsRunning = false; }

    internal void Stop(RoutineRun run) { var r = run.Live; if (r != null) r.IsRunning = false; }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopScene(Scene scene)
    {
        foreach (var r in _routines) if (r.Owner.SceneObject.Scene == scene) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner.SceneObject.Scene == scene) r.IsRunning = false;
        Sweep();
    }

    internal void ResumeAll()
    {
        _resuming = true;
        try
        {
            var list = _routines;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.IsRunning && Ready(r)) Step(r);
            }
        }
        finally
        {
            _resuming = false;
        }
        Sweep();
        if (_added.Count > 0) { _routines.AddRange(_added); _added.Clear(); }
    }

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            else if (r.Pooled) Release(r);
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Release(Routine r)
    {
        r.Version++;
        r.Call = null;
        r.Body = null;
        r.Owner = null!; // an unloaded level must not stay reachable from the pool
        _pool.Push(r);
    }

    private bool Ready(Routine r)
    {
        var t = _engine.Time;
        var w = r.Waiting;
        // a routine never resumes in the frame in which it yielded
        if (t.FrameCount <= r.ResumeFrame) return false;
        switch (w.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return t.Time >= r.ResumeAt;
            case WaitKind.RealSeconds: return t.RealTime >= r.ResumeAt;
            case WaitKind.Until: return w.Condition!();
            case WaitKind.While: return !w.Condition!();
            case WaitKind.Routine: return !w.Other!.IsRunning;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy) { r.IsRunning = false; return; }
        if (r.Call != null) { MakeCall(r); return; }
        bool more;
        var probe = _engine.AllocationProbe;
        long a = probe != null ? AllocationProbe.Now() : 0;
        try
        {
            more = r.Body!.MoveNext();
            probe?.Since(a, "routine", r.Body.GetType());
        }
        catch (Exception ex)
        {
            r.IsRunning = false;
            _engine.Log.Error($"Routine of '{owner.Name}' ({owner.GetType().Name}) failed: {ex.GetType().Name}: {ex.Message}");
            _engine.ReportException(ex);
            return;
        }
        if (!more || !r.IsRunning) { r.IsRunning = false; return; }
        var w = r.Body!.Current;
        r.Waiting = w;
        var t = _engine.Time;
        r.ResumeFrame = t.FrameCount;
        switch (w.Kind)
        {
            case WaitKind.Seconds: r.ResumeAt = t.Time + w.Seconds; break;
            case WaitKind.RealSeconds: r.ResumeAt = t.RealTime + w.Seconds; break;
            case WaitKind.Until:
            case WaitKind.While:
                if (w.Condition == null) r.Waiting = default;
                break;
            case WaitKind.Routine:
                if (w.Other == null) r.Waiting = default;
                break;
        }
    }

    private void MakeCall(Routine r)
    {
        var owner = r.Owner;
        int version = r.Version;
        var probe = _engine.AllocationProbe;
        long a = probe != null ? AllocationProbe.Now() : 0;
        try
        {
            r.Call!();
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Routine of '{owner.Name}' ({owner.GetType().Name}) failed: {ex.GetType().Name}: {ex.Message}");
            _engine.ReportException(ex);
        }
        // a scene unloaded by the call may have sent the entry back to the pool, and a later call may hold it now
        if (r.Version == version) r.IsRunning = false;
        probe?.Since(a, "delayed call", owner.GetType());
    }
}
