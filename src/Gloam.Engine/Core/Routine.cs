namespace Gloam.Engine;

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
