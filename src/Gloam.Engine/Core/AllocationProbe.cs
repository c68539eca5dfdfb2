namespace Gloam.Engine;

/// <summary>
/// Bytes allocated on the frame's thread, by stage of the frame, by system hook and by behaviour callback
/// (by type). Off unless <see cref="Engine.AllocationProbe"/> is set; then each frame's readings wait until
/// the caller keeps or drops them, so frames it leaves out (loads) do not count.
/// </summary>
public sealed class AllocationProbe
{
    /// <summary>Where bytes were allocated: a stage of the frame (no type), or a hook or callback of a type.</summary>
    public readonly record struct Source(string Where, Type? Type)
    {
        public override string ToString()
        {
            if (Type == null) return Where;
            // a routine's body is a compiler-made class nested in the behaviour that wrote it
            var t = Type.DeclaringType != null ? $"{Type.DeclaringType.Name}.{Type.Name}" : Type.Name;
            return $"{Where} {t}";
        }
    }

    private readonly Dictionary<Source, (long Bytes, int Frames)> _totals = new();
    private Source[] _pending = new Source[256];
    private long[] _pendingBytes = new long[256];
    private int _count;

    /// <summary>Frames whose readings were kept.</summary>
    public int KeptFrames { get; private set; }

    public static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds what was allocated since <paramref name="since"/> to <paramref name="where"/> and returns the reading now.</summary>
    public long Since(long since, string where, Type? type = null)
    {
        long now = Now();
        Add(where, type, now - since);
        return Now();
    }

    public void Add(string where, Type? type, long bytes)
    {
        if (bytes <= 0) return;
        var key = new Source(where, type);
        for (int i = 0; i < _count; i++)
            if (_pending[i] == key) { _pendingBytes[i] += bytes; return; }
        if (_count == _pending.Length)
        {
            Array.Resize(ref _pending, _count * 2);
            Array.Resize(ref _pendingBytes, _count * 2);
        }
        _pending[_count] = key;
        _pendingBytes[_count] = bytes;
        _count++;
    }

    /// <summary>Counts the readings of the frame just run.</summary>
    public void KeepFrame()
    {
        for (int i = 0; i < _count; i++)
        {
            _totals.TryGetValue(_pending[i], out var t);
            _totals[_pending[i]] = (t.Bytes + _pendingBytes[i], t.Frames + 1);
        }
        _count = 0;
        KeptFrames++;
    }

    /// <summary>Forgets the readings of the frame just run.</summary>
    public void DropFrame() => _count = 0;

    /// <summary>The kept totals, largest first: bytes, and the number of frames in which the source allocated.</summary>
    public List<(Source Source, long Bytes, int Frames)> Totals()
    {
        var list = new List<(Source, long, int)>(_totals.Count);
        foreach (var (k, v) in _totals) list.Add((k, v.Bytes, v.Frames));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    public void Clear()
    {
        _totals.Clear();
        _count = 0;
        KeptFrames = 0;
    }
}
