/*
 * Turns engine activity into a stream of JSON lines, one for each FrameEnded event. Between
 * frames, handlers on the log and the store collect log lines and changed keys; WriteFrame then
 * has TryBuildLine put them, with the clocks and probe values, into a memory buffer, and only a
 * complete line goes on to the output stream. A failing probe makes the build start over without
 * it. Dispose, or an IOException while writing, ends the trace by unsubscribing from the engine.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Engine.Diagnostics;

/// <summary>
/// Writes one JSON line per frame: the scene, frame number, clocks, the log lines and store writes of the
/// frame, then every probe added by other systems. The line is built in a reused buffer, so a frame costs
/// next to nothing in garbage. A probe that throws is switched off with one error line.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    /// <summary>
    /// Records which delegate type Call holds, since TryBuildLine casts by it; each AddProbe
    /// overload must pass the matching kind.
    /// </summary>
    private enum ProbeKind : byte { Number, Bool, Text, Writer }

    private sealed class Probe(string name, ProbeKind kind, Delegate call)
    {
        public readonly string Name = name;
        /// <summary>
        /// Encoded once here, so the name is not escaped again on every frame.
        /// </summary>
        public readonly JsonEncodedText Key = JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        public readonly ProbeKind Kind = kind;
        public readonly Delegate Call = call;
        /// <summary>
        /// Set by WriteFrame after a throw and not cleared again. The probe still occupies its name
        /// until RemoveProbe; adding it anew starts with a fresh flag.
        /// </summary>
        public bool Failed;
    }

    private static readonly JsonEncodedText KFrame = JsonEncodedText.Encode("frame"), KScene = JsonEncodedText.Encode("scene"),
        KTime = JsonEncodedText.Encode("time"), KRealTime = JsonEncodedText.Encode("realTime"), KDelta = JsonEncodedText.Encode("dt"),
        KTimeScale = JsonEncodedText.Encode("timeScale"), KLog = JsonEncodedText.Encode("log"), KStore = JsonEncodedText.Encode("store"),
        KLevel = JsonEncodedText.Encode("level"), KText = JsonEncodedText.Encode("text"),
        VError = JsonEncodedText.Encode("error"), VNormal = JsonEncodedText.Encode("normal"),
        VWarning = JsonEncodedText.Encode("warning"), VReport = JsonEncodedText.Encode("report");

    /// <summary>
    /// Names that TryBuildLine writes at the top level itself. The JSON writer does not reject
    /// duplicate names, so a new top-level field must be listed here too; level and text are absent
    /// because they sit inside the log entries.
    /// </summary>
    private static readonly string[] Reserved = ["frame", "scene", "time", "realTime", "dt", "timeScale", "log", "store"];

    private readonly Engine _engine;
    private readonly Stream _out;
    private readonly bool _ownsStream;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly List<Probe> _probes = new();
    private readonly List<LogLine> _lines = new();
    private readonly List<string> _storeKeys = new();
    /// <summary>
    /// Kept in fields so Dispose can unsubscribe the very delegates that were subscribed.
    /// </summary>
    private readonly Action _onFrameEnded;
    private readonly Action<LogLine> _onLine;
    private readonly Action<string> _onStoreChanged;
    private bool _disposed;

    /// <summary>Traces to a new file at <paramref name="path"/> (replacing an old one).</summary>
    public TraceWriter(Engine engine, string path)
        : this(engine, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), leaveOpen: false) { }

    public TraceWriter(Engine engine, Stream output, bool leaveOpen = false)
    {
        _engine = engine;
        _out = output;
        // With leaveOpen the caller keeps ownership: Dispose flushes the stream but does not close
        // it.
        _ownsStream = !leaveOpen;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        _onFrameEnded = WriteFrame;
        _onLine = line => _lines.Add(line);
        _onStoreChanged = key =>
        {
            // a key written many times in a frame is listed once, with its value at the end of the frame
            if (!_storeKeys.Contains(key)) _storeKeys.Add(key);
        };
        engine.FrameEnded += _onFrameEnded;
        engine.Log.LineWritten += _onLine;
        engine.Store.Changed += _onStoreChanged;
    }

    public long FramesWritten { get; private set; }

    public void AddProbe(string name, Func<double> probe) => Add(name, ProbeKind.Number, probe);
    public void AddProbe(string name, Func<bool> probe) => Add(name, ProbeKind.Bool, probe);
    public void AddProbe(string name, Func<string?> probe) => Add(name, ProbeKind.Text, probe);

    /// <summary>A probe that writes exactly one JSON value (number, string, array or object) itself.</summary>
    public void AddProbe(string name, Action<Utf8JsonWriter> write) => Add(name, ProbeKind.Writer, write);

    public bool RemoveProbe(string name) => _probes.RemoveAll(p => p.Name == name) > 0;

    private void Add(string name, ProbeKind kind, Delegate call)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(call);
        if (Array.IndexOf(Reserved, name) >= 0 || _probes.Exists(p => p.Name == name))
            throw new ArgumentException($"A trace field named '{name}' exists already.", nameof(name));
        _probes.Add(new Probe(name, kind, call));
    }

    private void WriteFrame()
    {
        // An event in progress still runs through its old handler list, so a handler that disposes
        // the trace earlier in the same FrameEnded would otherwise lead to a write here.
        if (_disposed) return;
        // a probe that fails leaves the line half-written: switch it off and build the line again
        List<(Probe, Exception)>? failures = null;
        // Ends because each failed pass marks one more probe, which the next pass skips. With
        // probes A, B and C where B throws, A is called twice in this frame, so a probe must
        // tolerate repeated calls.
        while (!TryBuildLine(out var failed, out var error))
        {
            failed!.Failed = true;
            (failures ??= new()).Add((failed, error!));
        }
        _lines.Clear();
        _storeKeys.Clear();
        // logged after the clear so the lines show in the next frame's trace
        if (failures != null)
            foreach (var (p, ex) in failures)
                _engine.Log.Error($"Trace probe '{p.Name}' failed and is switched off: {ex.GetType().Name}: {ex.Message}");
        try
        {
            _out.Write(_buffer.WrittenSpan);
            _out.WriteByte((byte)'\n');
            _out.Flush();
            FramesWritten++;
        }
        catch (IOException ex)
        {
            _engine.Log.Error($"Trace stopped: {ex.Message}");
            Dispose();
        }
    }

    private bool TryBuildLine(out Probe? failed, out Exception? error)
    {
        failed = null;
        error = null;
        _buffer.Clear();
        var w = _json;
        // Drops the depth and pending bytes a failed pass left behind; without it the retry would
        // continue inside the broken line.
        w.Reset(_buffer);
        var time = _engine.Time;
        w.WriteStartObject();
        w.WriteNumber(KFrame, time.FrameCount);
        var scene = _engine.ActiveScene;
        if (scene != null) w.WriteString(KScene, scene.Name); else w.WriteNull(KScene);
        w.WriteNumber(KTime, time.Time);
        w.WriteNumber(KRealTime, time.RealTime);
        w.WriteNumber(KDelta, time.UnscaledDeltaTime);
        w.WriteNumber(KTimeScale, time.TimeScale);

        w.WriteStartArray(KLog);
        foreach (var line in _lines)
        {
            w.WriteStartObject();
            w.WriteString(KLevel, line.Level switch { LogLevel.Error => VError, LogLevel.Warning => VWarning, LogLevel.Report => VReport, _ => VNormal });
            w.WriteString(KText, line.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject(KStore);
        var store = _engine.Store;
        foreach (var key in _storeKeys)
        {
            // The kind is asked for now, since a key may have changed type or been deleted after
            // it was noted.
            switch (store.KindOf(key))
            {
                case StoreValueKind.Int: w.WriteNumber(key, store.GetInt(key)); break;
                case StoreValueKind.Float: w.WriteNumber(key, store.GetFloat(key)); break;
                case StoreValueKind.String: w.WriteString(key, store.GetString(key)); break;
                default: w.WriteNull(key); break; // deleted
            }
        }
        w.WriteEndObject();

        foreach (var p in _probes)
        {
            if (p.Failed) continue;
            try
            {
                switch (p.Kind)
                {
                    case ProbeKind.Number:
                        double d = ((Func<double>)p.Call)();
                        // JSON has no NaN or infinity
                        if (double.IsFinite(d)) w.WriteNumber(p.Key, d); else w.WriteNull(p.Key);
                        break;
                    case ProbeKind.Bool: w.WriteBoolean(p.Key, ((Func<bool>)p.Call)()); break;
                    case ProbeKind.Text:
                        var s = ((Func<string?>)p.Call)();
                        if (s != null) w.WriteString(p.Key, s); else w.WriteNull(p.Key);
                        break;
                    default:
                        w.WritePropertyName(p.Key);
                        int depth = w.CurrentDepth;
                        long before = w.BytesCommitted + w.BytesPending;
                        ((Action<Utf8JsonWriter>)p.Call)(w);
                        // The name written above is already counted in before, so an unchanged
                        // total means no value followed. Both counts are summed because the writer
                        // may move bytes from pending to committed during the call.
                        if (w.BytesCommitted + w.BytesPending == before) throw new InvalidOperationException("the probe wrote no value");
                        // An array opened and closed takes the depth from 1 to 2 and back to 1;
                        // one left open stays at 2 and would swallow the fields after it.
                        if (w.CurrentDepth != depth) throw new InvalidOperationException("the probe left an array or object open");
                        break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The name may already be in the buffer without a value, so the whole pass is
                // given up rather than continued with the next probe.
                failed = p;
                error = ex;
                return false;
            }
        }
        w.WriteEndObject();
        // Moves the pending bytes into the buffer; without it WrittenSpan would lack the end of
        // the line.
        w.Flush();
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameEnded -= _onFrameEnded;
        _engine.Log.LineWritten -= _onLine;
        _engine.Store.Changed -= _onStoreChanged;
        _json.Dispose();
        // When Dispose follows a failed write, this flush can fail the same way; the IOException
        // is swallowed so it does not escape into the frame.
        try
        {
            _out.Flush();
            if (_ownsStream) _out.Dispose();
        }
        catch (IOException) { }
    }
}
