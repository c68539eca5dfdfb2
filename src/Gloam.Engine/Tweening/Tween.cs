using System.Numerics;

namespace Gloam.Engine.Tweening;

internal enum TweenKind : byte { Fade, MoveLocal, RotateLocal, Float }

/// <summary>
/// A running tween. Its settings chain (<c>Tweens.Fade(image, 1f, 0.35f).Unscaled().OnComplete(...)</c>) and
/// take effect from the next advance. The tween's state lives on a pooled entry that a later tween reuses, so
/// the handle carries the entry's version: a handle kept after its tween ended stays harmless (Kill does
/// nothing, the setters change nothing, <see cref="IsActive"/> is false). It reads whether the tween completed
/// until its entry is taken by another tween; <c>default</c> is no tween at all.
/// </summary>
public readonly struct Tween
{
    private readonly TweenEntry? _entry;
    private readonly int _version;

    internal Tween(TweenEntry entry) { _entry = entry; _version = entry.Version; }

    private TweenEntry? Live => _entry != null && _entry.Version == _version ? _entry : null;

    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;
    public Ease Ease => Live?.Ease ?? Ease.OutQuad;
    /// <summary>Advances with real time, so it runs on while the game is frozen.</summary>
    public bool IsUnscaled => Live?.IsUnscaled ?? false;
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live?.IsActive ?? false;
    public bool IsComplete => Live != null ? _entry!.IsComplete : _entry != null && _entry.Pooled && _entry.Version == _version + 1 && _entry.IsComplete;
    /// <summary>What the tween changes (an IFadeable, a Transform, or the object given to a float tween).</summary>
    public object? TargetObject => Live?.Target;

    /// <summary>Seconds since the tween started, its delay included.</summary>
    public float ElapsedTime => (float)(Live?.Elapsed ?? 0);

    public Tween SetEase(Ease ease) { if (Live is { } e) e.Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } e) e.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Chooses real time (true) or game time (false, the default).</summary>
    public Tween SetUpdate(bool unscaled) { if (Live is { } e) e.IsUnscaled = unscaled; return this; }

    public Tween Unscaled() => SetUpdate(true);

    /// <summary>Called once when the tween reaches its end (or is killed with complete: true).</summary>
    public Tween OnComplete(Action callback) { if (Live is { } e) e.OnComplete = callback; return this; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it jumps to its end value and its completion callback
    /// runs; otherwise it stays where it is and the callback never runs.
    /// </summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public override string ToString() => Live?.ToString() ?? "ended tween";
}

/// <summary>The state of one tween; the system reuses it once the tween has ended and been swept.</summary>
internal sealed class TweenEntry
{
    internal TweenKind Kind;
    internal object? Target;
    internal Scene? Scene;
    internal Action<float>? Setter;
    internal float FromF, ToF;
    internal Vector3 FromV, ToV;
    internal Quaternion FromQ, ToQ;
    internal bool Begun;
    internal double Elapsed;
    internal Action? OnComplete;
    internal float Duration, Delay;
    internal Ease Ease;
    internal bool IsUnscaled;
    internal bool IsActive;
    internal bool IsComplete;
    /// <summary>Bumped when the entry goes back to the pool, so old handles to it go stale.</summary>
    internal int Version;
    internal bool Pooled;
    private readonly TweenSystem _system;

    internal TweenEntry(TweenSystem system) => _system = system;

    internal void Init(TweenKind kind, object? target, Scene? scene, float duration)
    {
        Kind = kind;
        Target = target;
        Scene = scene;
        Setter = null;
        FromF = ToF = 0; FromV = ToV = default; FromQ = ToQ = default;
        Begun = false;
        Elapsed = 0;
        OnComplete = null;
        Delay = 0;
        Ease = Ease.OutQuad;
        IsUnscaled = false;
        IsActive = true;
        IsComplete = false;
        Pooled = false;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Back to the pool: the references go (an unloaded level must not stay reachable), the end state stays.</summary>
    internal void Release()
    {
        Version++;
        Pooled = true;
        Target = null;
        Scene = null;
        Setter = null;
        OnComplete = null;
    }

    internal void Kill(bool complete)
    {
        if (!IsActive) return;
        if (complete && !TargetGone()) _system.Complete(this);
        else IsActive = false;
    }

    internal Action? TakeCompletion()
    {
        var c = OnComplete;
        OnComplete = null;
        return c;
    }

    internal bool TargetGone() => Target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Reads the start value when the delay is over, so tweens queued one after another chain smoothly.</summary>
    internal void Begin()
    {
        Begun = true;
        switch (Kind)
        {
            case TweenKind.Fade: FromF = ((IFadeable)Target!).Opacity; break;
            case TweenKind.MoveLocal: FromV = ((Transform)Target!).LocalPosition; break;
            case TweenKind.RotateLocal: FromQ = ((Transform)Target!).LocalRotation; break;
        }
    }

    internal void Apply(float t)
    {
        float k = t >= 1f ? 1f : Easing.Evaluate(Ease, t);
        switch (Kind)
        {
            case TweenKind.Fade: ((IFadeable)Target!).Opacity = t >= 1f ? ToF : FromF + (ToF - FromF) * k; break;
            case TweenKind.MoveLocal: ((Transform)Target!).LocalPosition = t >= 1f ? ToV : Vector3.Lerp(FromV, ToV, k); break;
            case TweenKind.RotateLocal: ((Transform)Target!).LocalRotation = t >= 1f ? ToQ : Quaternion.Slerp(FromQ, ToQ, k); break;
            case TweenKind.Float: Setter!(t >= 1f ? ToF : FromF + (ToF - FromF) * k); break;
        }
    }

    public override string ToString() => $"{Kind} tween on {Target ?? "nothing"} ({(IsActive ? "running" : IsComplete ? "complete" : "killed")})";
}
