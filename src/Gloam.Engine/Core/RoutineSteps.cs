namespace Gloam.Engine;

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
