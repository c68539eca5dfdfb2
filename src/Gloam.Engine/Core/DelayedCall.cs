namespace Gloam.Engine;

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
