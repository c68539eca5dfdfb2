namespace Gloam.Engine;

/// <summary>A run of <see cref="RoutineSteps"/> on a pooled entry; like <see cref="DelayedCall"/>, a stale handle reads as ended.</summary>
public readonly struct RoutineRun
{
    private readonly Routine? _entry;
    private readonly int _version;

    internal RoutineRun(Routine entry) { _entry = entry; _version = entry.Version; }

    internal Routine? Live => _entry != null && _entry.Version == _version && _entry.IsRunning ? _entry : null;

    public bool IsRunning => Live != null;
}
