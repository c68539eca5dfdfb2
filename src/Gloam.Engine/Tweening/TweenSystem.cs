using System.Numerics;

namespace Gloam.Engine.Tweening;

/// <summary>
/// Runs tweens in the frame's tween phase, each on game time or on real time. A tween whose target was
/// destroyed stops silently, and every tween ends with the scene it was started in. Running tweens
/// allocate nothing per frame, and tweens started once the pool has warmed up allocate nothing either.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenEntry> _tweens = new(64);
    // first in, first out: an ended tween's handle reads its end state for as long as possible
    private readonly Queue<TweenEntry> _pool = new(64);

    public TweenSystem(Engine engine) : base(engine)
    {
        // a few entries up front, so the first tweens of a session do not allocate in play either
        for (int i = 0; i < 16; i++) _pool.Enqueue(new TweenEntry(this) { Pooled = true });
    }

    /// <summary>Tweens still running (killed ones leave at the next advance).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Fades <paramref name="target"/>'s opacity to <paramref name="to"/>.</summary>
    public Tween Fade(IFadeable target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Start(TweenKind.Fade, target, duration);
        t.ToF = to;
        return new Tween(t);
    }

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Start(TweenKind.MoveLocal, target, duration);
        t.ToV = to;
        return new Tween(t);
    }

    /// <summary>Turns a transform's local rotation to the Euler angles <paramref name="eulerTo"/>, the short way round.</summary>
    public Tween RotateLocal(Transform target, Vector3 eulerTo, float duration)
        => RotateLocal(target, GMath.Euler(eulerTo), duration);

    public Tween RotateLocal(Transform target, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Start(TweenKind.RotateLocal, target, duration);
        t.ToQ = Quaternion.Normalize(to);
        return new Tween(t);
    }

    /// <summary>
    /// Drives any float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/>.
    /// Give a <paramref name="target"/> (a component or object) to stop it when that is destroyed and to kill it
    /// with <see cref="KillAll(object, bool)"/>.
    /// </summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(TweenKind.Float, target, duration);
        t.FromF = from;
        t.ToF = to;
        t.Setter = setter;
        return new Tween(t);
    }

    private TweenEntry Start(TweenKind kind, object? target, float duration)
    {
        var scene = target switch
        {
            Component c => c.IsDestroyed ? null : c.Scene,
            Transform tr => tr.SceneObject.Scene,
            SceneObject o => o.Scene,
            _ => null,
        } ?? Engine.ActiveScene;
        var t = _pool.Count > 0 ? _pool.Dequeue() : new TweenEntry(this);
        t.Init(kind, target, scene, duration);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many were running.</summary>
    public int KillAll(object target, bool complete = false)
    {
        int n = 0;
        // by index: completion callbacks may start new tweens
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    protected internal override void Tween()
    {
        var time = Engine.Time;
        var list = _tweens;
        // tweens started by callbacks during this pass begin next frame
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            if (!t.IsActive) continue;
            if (t.TargetGone()) { t.IsActive = false; continue; }
            t.Elapsed += t.IsUnscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            if (t.Elapsed < t.Delay) continue;
            try
            {
                if (!t.Begun) t.Begin();
                double p = t.Duration <= 0f ? 1.0 : (t.Elapsed - t.Delay) / t.Duration;
                // the tolerance keeps float frame times from owing a frame at the very end
                if (p >= 1.0 - 1e-6) Complete(t);
                else t.Apply((float)p);
            }
            catch (Exception ex)
            {
                t.IsActive = false;
                Engine.Log.Error($"Tween on '{t.Target}' failed: {ex.GetType().Name}: {ex.Message}");
                Engine.ReportException(ex);
            }
        }
        Sweep();
    }

    /// <summary>Puts the tween at its end value and runs its completion callback once.</summary>
    internal void Complete(TweenEntry t)
    {
        if (!t.Begun) t.Begin();
        t.Apply(1f);
        t.IsActive = false;
        t.IsComplete = true;
        var callback = t.TakeCompletion();
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex)
        {
            Engine.Log.Error($"Tween completion on '{t.Target}' failed: {ex.GetType().Name}: {ex.Message}");
            Engine.ReportException(ex);
        }
    }

    private void Sweep()
    {
        var list = _tweens;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.IsActive) list[w++] = t;
            else { t.Release(); _pool.Enqueue(t); }
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Scene, scene)) t.IsActive = false;
        Sweep();
    }

    protected internal override void Shutdown()
    {
        foreach (var t in _tweens) { t.IsActive = false; t.Release(); }
        _tweens.Clear();
    }
}
