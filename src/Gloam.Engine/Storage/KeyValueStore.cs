using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Engine;

/// <summary>
/// The persistent key-value store of ints, floats and strings, kept in one JSON file (store.json) in the data
/// folder. Writes stay in memory and are flushed at the end of a frame that changed something and on exit:
/// the new content goes to a temporary file that is synced and then renamed over the old one, so the file on
/// disk always holds a complete old or new content. With <see cref="EngineOptions.SaveInBackground"/> the end of
/// a frame only hands a copy of the values to a writer thread, at most once per <see cref="MinWriteInterval"/>;
/// the newest values win, and <see cref="Flush"/> waits for the writer and saves what is left.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    /// <summary>Files above this size are not read (and the store never writes one).</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;

    private readonly record struct Entry(StoreValueKind Kind, int I, float F, string? S);

    private readonly Engine _engine;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path, _backupPath;
    private ArrayBufferWriter<byte>? _buffer;
    private readonly List<string> _sortedKeys = new();
    private long _sizeBound;
    private bool _saveFailing;
    private readonly bool _background;
    // changes made and changes on disk: dirty while they differ
    private long _changes, _saved;

    private static readonly JsonWriterOptions IndentedOptions = new()
    {
        Indented = true,
        // keep non-Latin text readable in the file; JSON-significant characters are still escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions CompactOptions = IndentedOptions with { Indented = false };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    internal KeyValueStore(Engine engine, EngineOptions options, DataFolderLock? folderLock = null, bool folderInUse = false)
    {
        _engine = engine;
        _background = options.SaveInBackground;
        if (options.InMemoryStore) return;

        var dir = DataFolder.Resolve(options.DataDir, options.ApplicationName);
        if (dir == null)
        {
            engine.Log.Error($"Store: no data folder could be found (HOME is not set); {NothingSaved}");
            return;
        }
        Folder = dir;
        var path = Path.Combine(dir, FileName);
        if (folderInUse)
        {
            // the other copy owns the files: read what it saved, write nothing, set nothing aside
            FolderInUse = true;
            Load(path, canRename: false);
            engine.Log.Error($"Store: the data folder '{dir}' is in use by another copy of the game; {NothingSaved}");
            return;
        }
        bool writable = DataFolder.TryPrepare(dir, out var reason);
        // only the copy holding the folder clears what unfinished writes left; another's live temporaries stay
        if (writable && folderLock != null) DataFile.RemoveStaleTemporaries(dir);
        Load(path, writable);
        if (!writable)
        {
            engine.Log.Error($"Store: the data folder '{dir}' cannot be written ({reason}); {NothingSaved}");
            return;
        }
        // without HOME the folder comes from the user database, a place the player may not expect
        if (string.IsNullOrWhiteSpace(options.DataDir) && !OperatingSystem.IsWindows()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME")))
            engine.Log.Warn($"Store: HOME is not set; settings, progress and the log are kept in '{dir}'.");
        _path = path;
        _backupPath = path + ".bak";
        // started here, not in the first frame that saves: making a thread can take milliseconds
        if (_background) StartWriter();
    }

    private const string NothingSaved = "nothing is saved this run: settings and progress are kept in memory.";

    /// <summary>The data folder, when one was found (even if it could not be written).</summary>
    public string? Folder { get; }
    /// <summary>The file flushes go to, or null when the store lives in memory only.</summary>
    public string? FilePath => _path;
    public bool IsPersistent => _path != null;
    /// <summary>Another copy of the game holds the data folder: this one reads it but keeps its changes in memory.</summary>
    public bool FolderInUse { get; }

    public bool IsDirty => _changes != _saved;

    /// <summary>Counts every change: a reader that kept a value need read it again only when this has moved.</summary>
    public long Changes => _changes;

    public int Count => _values.Count;

    /// <summary>Raised on every write or delete that changed something, with the key (trace probes).</summary>
    public event Action<string>? Changed;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.String ? v.S! : defaultValue;

    /// <summary>The kind of value stored under the key, or null.</summary>
    public StoreValueKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public void SetInt(string key, int value) => Set(key, new Entry(StoreValueKind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and infinities cannot be saved and are refused with an error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _engine.Log.Error($"Store: '{key}' not written: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number.");
            return;
        }
        Set(key, new Entry(StoreValueKind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (!IsWellFormed(value))
        {
            _engine.Log.Error($"Store: '{key}' not written: the text holds a broken surrogate pair.");
            return;
        }
        Set(key, new Entry(StoreValueKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        _sizeBound -= Bound(key, old);
        _changes++;
        Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        // a copy: a Changed handler may write again
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        _values.Clear();
        _sizeBound = 0;
        _changes++;
        foreach (var k in keys) Changed?.Invoke(k);
    }

    private void Set(string key, Entry v)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out var old);
        if (had && Same(old, v)) return; // settings written every frame must not rewrite the file every frame
        if (!IsWellFormed(key))
        {
            _engine.Log.Error("Store: a key with a broken surrogate pair was not written.");
            return;
        }
        long bound = _sizeBound - (had ? Bound(key, old) : 0) + Bound(key, v);
        _values[key] = v;
        // small entries (progress and settings keys) may use the last stretch below the limit that larger ones may not,
        // so a store filled by something else never refuses the keys the game itself writes
        long cap = Bound(key, v) <= SmallEntryBytes ? MaxFileBytes : MaxFileBytes - ReservedBytes;
        if (bound > cap - 64 && Serialize(_buffer ??= new(4096), _sortedKeys, _values, indented: false).WrittenCount > cap)
        {
            // a file over the limit would be refused at the next start, losing every key
            if (had) _values[key] = old; else _values.Remove(key);
            _engine.Log.Error($"Store: '{key}' not written: the store would grow over {cap / 1024} KiB.");
            return;
        }
        _sizeBound = bound;
        _changes++;
        Changed?.Invoke(key);
    }

    /// <summary>Room below <see cref="MaxFileBytes"/> kept for small entries.</summary>
    public const int ReservedBytes = 64 << 10;
    private const int SmallEntryBytes = 512;

    private static bool Same(Entry a, Entry b) => a.Kind == b.Kind && a.Kind switch
    {
        StoreValueKind.Int => a.I == b.I,
        // bitwise, so 0 and -0 are distinct values
        StoreValueKind.Float => BitConverter.SingleToInt32Bits(a.F) == BitConverter.SingleToInt32Bits(b.F),
        _ => string.Equals(a.S, b.S, StringComparison.Ordinal),
    };

    // upper bound of an entry's size on disk: every char escaped as \uXXXX plus the entry's punctuation
    private static long Bound(string key, Entry e) => 6L * key.Length + 48 + (e.Kind == StoreValueKind.String ? 6L * e.S!.Length : 32);

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    /// <summary>Writes the store to disk now if anything changed since the last flush (after waiting for the writer).</summary>
    public void Flush()
    {
        if (_inFlight) Collect(wait: true);
        if (!IsDirty) return;
        if (_path == null) { _saved = _changes; return; }
        WriteAttempts++;
        Apply(Write(_path, _backupPath, _values, _buffer ??= new(4096), _sortedKeys), _changes);
    }

    private readonly record struct WriteResult(Exception? Error, string? BackupProblem);

    /// <summary>Saves <paramref name="values"/>; touches nothing of the store's own, so the writer thread may call it.</summary>
    private static WriteResult Write(string path, string? backupPath, Dictionary<string, Entry> values, ArrayBufferWriter<byte> buffer, List<string> keys)
    {
        try
        {
            var data = Serialize(buffer, keys, values, indented: false);
            if (data.WrittenCount > MaxFileBytes)
                throw new IOException($"the content is {data.WrittenCount} bytes, over the {MaxFileBytes}-byte limit");
            // indented for a reader when that is sure to fit; the limit is on the compact form
            if (data.WrittenCount * 3L <= MaxFileBytes) data = Serialize(buffer, keys, values, indented: true);
            DataFile.WriteAtomic(path, data.WrittenMemory, backupPath, out var backupProblem);
            return new WriteResult(null, backupProblem);
        }
        catch (Exception ex)
        {
            return new WriteResult(ex, null);
        }
    }

    /// <summary>Takes in the outcome of a write of the values as they were at change <paramref name="changes"/>.</summary>
    private void Apply(in WriteResult r, long changes)
    {
        if (r.Error is null)
        {
            if (r.BackupProblem != null && !_backupFailing)
                _engine.Log.Error($"Store: saved without a backup: {r.BackupProblem}.");
            _backupFailing = r.BackupProblem != null;
            _saved = changes;
            _retryDelay = 0;
            if (_saveFailing)
            {
                _saveFailing = false;
                _engine.Log.Warn("Store: saved again.");
            }
            return;
        }
        if (r.Error is not (IOException or UnauthorizedAccessException))
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(r.Error);
        // stay dirty and try again later, waiting longer after each failure; say it once per run of failures
        if (!_saveFailing) _engine.Log.Error($"Store: could not save '{_path}': {r.Error.Message}");
        _saveFailing = true;
        _retryDelay = _retryDelay <= 0 ? FirstRetrySeconds : Math.Min(_retryDelay * 2, LastRetrySeconds);
        _retryAt = Stopwatch.GetTimestamp() + (long)(_retryDelay * Stopwatch.Frequency);
    }

    private const double FirstRetrySeconds = 0.5, LastRetrySeconds = 30;
    private double _retryDelay;
    private long _retryAt;
    private bool _backupFailing;

    /// <summary>Writes tried since the start, failed ones included (tests).</summary>
    internal int WriteAttempts { get; private set; }

    /// <summary>The shortest time between two background writes: a dragged slider costs a few writes a second.</summary>
    internal TimeSpan MinWriteInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The end-of-frame flush: after a failure it waits out the back-off (exit and <see cref="Flush"/> do not).</summary>
    internal void FlushIfDirty()
    {
        if (_inFlight && !Collect(wait: false)) return;
        if (!IsDirty) return;
        long now = Stopwatch.GetTimestamp();
        if (_saveFailing && now < _retryAt) return;
        if (!_background || _path == null) { Flush(); return; }
        if (now < _nextWriteAt) return;
        Hand(now);
    }

    /// <summary>Saves now when writes go to the background (a scene change, focus loss); the frame saves otherwise.</summary>
    internal void FlushIfBackground()
    {
        if (_background) Flush();
    }

    /// <summary>Waits for the writer, saves what is left and ends the writer thread.</summary>
    internal void Close()
    {
        Flush();
        var thread = _writer;
        if (thread == null) return;
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        thread.Join();
        _writer = null;
    }

    // ---- the writer thread; the main thread hands it a copy and collects the outcome ----

    private readonly object _gate = new();
    private Thread? _writer;
    private Dictionary<string, Entry>? _job;
    private readonly Dictionary<string, Entry> _copy = new(StringComparer.Ordinal);
    private WriteResult _result;
    private volatile bool _resultReady;
    private bool _stop, _inFlight;
    private long _jobChanges, _nextWriteAt;

    private void Hand(long now)
    {
        WriteAttempts++;
        // one copy, refilled: the writer is done with the last one before the next is handed over, so a write in
        // play allocates nothing once the copy has room for every key
        var copy = _copy;
        copy.Clear();
        foreach (var (key, value) in _values) copy[key] = value;
        _jobChanges = _changes;
        _nextWriteAt = now + (long)(MinWriteInterval.TotalSeconds * Stopwatch.Frequency);
        _inFlight = true;
        if (_writer == null) StartWriter();
        lock (_gate)
        {
            _job = copy;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Takes in the writer's outcome; false when it is still writing and <paramref name="wait"/> is not set.</summary>
    private bool Collect(bool wait)
    {
        if (!_resultReady && !wait) return false;
        WriteResult r;
        lock (_gate)
        {
            while (!_resultReady) Monitor.Wait(_gate);
            r = _result;
            _result = default;
            _resultReady = false;
        }
        _inFlight = false;
        Apply(r, _jobChanges);
        return true;
    }

    private void StartWriter()
    {
        _stop = false;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Store writer" };
        _writer.Start();
    }

    private void WriterLoop()
    {
        // its own buffers: the main thread keeps using the store's
        var buffer = new ArrayBufferWriter<byte>(4096);
        var keys = new List<string>();
        while (true)
        {
            Dictionary<string, Entry> job;
            lock (_gate)
            {
                while (_job == null && !_stop) Monitor.Wait(_gate);
                if (_job == null) return;
                job = _job;
                _job = null;
            }
            var r = Write(_path!, _backupPath, job, buffer, keys);
            lock (_gate)
            {
                _result = r;
                _resultReady = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The file content for <paramref name="values"/>, in <paramref name="buffer"/>.</summary>
    private static ArrayBufferWriter<byte> Serialize(ArrayBufferWriter<byte> buffer, List<string> sortedKeys, Dictionary<string, Entry> values, bool indented)
    {
        buffer.Clear();
        sortedKeys.Clear();
        sortedKeys.AddRange(values.Keys);
        sortedKeys.Sort(StringComparer.Ordinal);
        using (var w = new Utf8JsonWriter(buffer, indented ? IndentedOptions : CompactOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            Span<char> num = stackalloc char[32];
            foreach (var key in sortedKeys)
            {
                var e = values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case StoreValueKind.Int: w.WriteNumber("int", e.I); break;
                    case StoreValueKind.Float:
                        // shortest text that parses back to the same bits
                        e.F.TryFormat(num, out int n, "R", CultureInfo.InvariantCulture);
                        w.WritePropertyName("float");
                        w.WriteRawValue(num[..n]);
                        break;
                    default: w.WriteString("string", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        sortedKeys.Clear();
        return buffer;
    }

    // ---- loading ----

    private void Load(string path, bool canRename)
    {
        switch (TryRead(path, out var bytes, out var problem))
        {
            case DataReadResult.Missing: return;
            case DataReadResult.Ok:
                if (TryParse(bytes!, out var doc, out problem))
                {
                    using (doc) ReadEntries(doc!.RootElement.GetProperty("values"), path);
                    return;
                }
                break;
        }

        // the main file is unusable: keep it for inspection, then fall back on the backup
        var aside = canRename ? KeepAside(path) : null;
        var backup = path + ".bak";
        string where = aside != null ? $"kept aside as '{Path.GetFileName(aside)}'" : "left in place";
        if (TryRead(backup, out var bbytes, out var bproblem) == DataReadResult.Ok && TryParse(bbytes!, out var bdoc, out bproblem))
        {
            _engine.Log.Error($"Store: '{path}' could not be read ({problem}); {where}; restored from the backup.");
            using (bdoc) ReadEntries(bdoc!.RootElement.GetProperty("values"), backup);
            _changes++; // rewrite the main file from the backup's values
            return;
        }
        _engine.Log.Error($"Store: '{path}' could not be read ({problem}); {where}; starting from defaults.");
        if (File.Exists(backup) || Directory.Exists(backup))
        {
            var baside = canRename ? KeepAside(backup) : null;
            _engine.Log.Error($"Store: the backup could not be read either ({bproblem}){(baside != null ? $"; kept aside as '{Path.GetFileName(baside)}'" : "")}.");
        }
    }

    private static DataReadResult TryRead(string path, out byte[]? bytes, out string? problem)
        => DataFile.TryRead(path, MaxFileBytes, out bytes, out problem);

    private static bool TryParse(byte[] bytes, out JsonDocument? doc, out string? problem)
    {
        doc = null;
        problem = null;
        ReadOnlyMemory<byte> mem = bytes;
        if (mem.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) mem = mem[3..];
        if (mem.Length == 0) { problem = "the file is empty"; return false; }
        try
        {
            doc = JsonDocument.Parse(mem, ReaderOptions);
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            problem = "no \"values\" object at the top";
            return false;
        }
        return true;
    }

    private void ReadEntries(JsonElement values, string file)
    {
        int index = -1;
        foreach (var p in values.EnumerateObject())
        {
            index++;
            // the parser passes bad UTF-8 and lone surrogate escapes; reading such a key or string throws
            string name;
            Entry e;
            string? problem;
            bool ok;
            try
            {
                name = p.Name;
                ok = TryReadEntry(p.Value, out e, out problem);
            }
            catch (InvalidOperationException)
            {
                _engine.Log.Error($"Store: '{Path.GetFileName(file)}': entry {index + 1} dropped: its text is not valid UTF-8 or UTF-16.");
                continue;
            }
            if (ok && IsWellFormed(name))
            {
                _sizeBound -= _values.TryGetValue(name, out var old) ? Bound(name, old) : 0;
                _values[name] = e;
                _sizeBound += Bound(name, e);
            }
            else
            {
                // one bad entry costs only its own key
                _engine.Log.Error($"Store: '{Path.GetFileName(file)}': key '{name}' dropped: {problem ?? "broken text"}.");
            }
        }
    }

    private static bool TryReadEntry(JsonElement v, out Entry entry, out string? problem)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object)
        {
            problem = $"expected an object like {{\"int\": 1}}, found {Describe(v)}";
            return false;
        }
        JsonProperty? only = null;
        int count = 0;
        foreach (var p in v.EnumerateObject()) { only = p; count++; }
        if (count != 1)
        {
            problem = $"expected exactly one of \"int\", \"float\", \"string\", found {count} properties";
            return false;
        }
        var (name, val) = (only!.Value.Name, only.Value.Value);
        switch (name)
        {
            case "int":
                if (val.ValueKind == JsonValueKind.Number && val.TryGetInt32(out int i))
                {
                    entry = new Entry(StoreValueKind.Int, i, 0f, null);
                    problem = null;
                    return true;
                }
                problem = $"\"int\" holds {Describe(val)}, not a 32-bit integer";
                return false;
            case "float":
                // parse the text as a float directly: going through double could round twice
                if (val.ValueKind == JsonValueKind.Number
                    && float.TryParse(val.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                {
                    entry = new Entry(StoreValueKind.Float, 0, f, null);
                    problem = null;
                    return true;
                }
                problem = $"\"float\" holds {Describe(val)}, not a finite number";
                return false;
            case "string":
                if (val.ValueKind == JsonValueKind.String)
                {
                    var s = val.GetString()!;
                    if (IsWellFormed(s))
                    {
                        entry = new Entry(StoreValueKind.String, 0, 0f, s);
                        problem = null;
                        return true;
                    }
                }
                problem = $"\"string\" holds {Describe(val)}, not well-formed text";
                return false;
            default:
                problem = $"unknown kind \"{name}\"";
                return false;
        }
    }

    private static string Describe(JsonElement e)
    {
        var raw = e.ValueKind == JsonValueKind.Object ? "an object" : e.ValueKind == JsonValueKind.Array ? "an array" : e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string? KeepAside(string path) => DataFile.KeepAside(path);
}
