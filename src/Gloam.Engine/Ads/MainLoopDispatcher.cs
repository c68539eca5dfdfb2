namespace Gloam.Engine.Ads;

/// <summary>
/// Hands advertising callbacks to the main loop: anything posted runs at the end of a later frame, once its
/// real-time delay has passed. Posting is safe from any thread; running happens only in the frame loop.
/// </summary>
public sealed class MainLoopDispatcher
{
    private readonly struct Pending(Action call, double dueRealTime, long postedFrame)
    {
        public readonly Action Call = call;
        public readonly double DueRealTime = dueRealTime;
        public readonly long PostedFrame = postedFrame;
    }

    private readonly Engine _engine;
    private readonly object _gate = new();
    // room up front: callbacks posted in play do not grow the lists
    private readonly List<Pending> _pending = new(16);
    private readonly List<Action> _due = new(16);

    public MainLoopDispatcher(Engine engine) => _engine = engine;

    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Runs <paramref name="call"/> on the main loop after <paramref name="delaySeconds"/> of real time (at least one frame later).</summary>
    public void Post(Action call, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        lock (_gate)
            _pending.Add(new Pending(call, _engine.Time.RealTime + delaySeconds, _engine.Time.FrameCount));
    }

    /// <summary>Runs what is due. Call once per frame from the main loop.</summary>
    public void Poll()
    {
        double now = _engine.Time.RealTime;
        long frame = _engine.Time.FrameCount;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            int w = 0;
            for (int r = 0; r < _pending.Count; r++)
            {
                var p = _pending[r];
                // 1e-9 absorbs the rounding of summed frame times
                if (p.PostedFrame < frame && p.DueRealTime <= now + 1e-9) _due.Add(p.Call);
                else _pending[w++] = p;
            }
            _pending.RemoveRange(w, _pending.Count - w);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception ex)
            {
                // a faulty handler must not take the frame loop down with it
                _engine.Log.Error($"Advertising callback failed: {ex.GetType().Name}: {ex.Message}");
                _engine.ReportException(ex);
            }
        }
        _due.Clear();
    }
}
