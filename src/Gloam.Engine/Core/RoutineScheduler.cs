namespace Gloam.Engine;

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

    internal void Stop(DelayedCall call) { var r = call.Live; r?.IsRunning = false; }

    internal void Stop(RoutineRun run) { var r = run.Live; r?.IsRunning = false; }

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
