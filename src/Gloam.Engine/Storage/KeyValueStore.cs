namespace Gloam.Engine;

public enum StoreValueKind { Int, Float, String }

/// <summary>
/// The persistent key-value store of ints, floats and strings. Writes stay in memory and are flushed at the
/// end of a frame that changed something. (In-memory stand-in until the file-backed store lands.)
/// </summary>
public sealed class KeyValueStore
{
    private readonly Engine _engine;
    private readonly Dictionary<string, (StoreValueKind Kind, int I, float F, string? S)> _values = new(StringComparer.Ordinal);

    internal KeyValueStore(Engine engine, EngineOptions options) => _engine = engine;

    public bool IsDirty { get; private set; }

    /// <summary>Raised on every write or delete with the key (trace probes).</summary>
    public event Action<string>? Changed;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.String ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (StoreValueKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, (StoreValueKind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (StoreValueKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) { IsDirty = true; Changed?.Invoke(key); }
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    private void Set(string key, (StoreValueKind, int, float, string?) v)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = v;
        IsDirty = true;
        Changed?.Invoke(key);
    }

    public void Flush() => IsDirty = false;
    internal void FlushIfDirty() { if (IsDirty) Flush(); }
}
