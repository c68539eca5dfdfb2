using System.Globalization;
using System.Text;

namespace Gloam.Engine.Diagnostics;

/// <summary>
/// Writes the log to &lt;name&gt;.log in the data folder (the application's name in lower case). The previous
/// run's log is kept as &lt;name&gt;.prev.log. Every
/// line reaches the file at once, so a crash loses nothing; the file stops growing at a size cap so an
/// error repeated every frame cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public static string FileNameFor(string applicationName) => applicationName.ToLowerInvariant() + ".log";
    public static string PreviousFileNameFor(string applicationName) => applicationName.ToLowerInvariant() + ".prev.log";
    public const long MaxBytes = 16L << 20;

    private readonly StreamWriter _writer;
    private readonly char[] _prefix = new char[64];
    private readonly object _gate = new();
    private long _written;
    private bool _capped, _disposed;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Opens the log in <paramref name="folder"/>, rotating the previous one; null (with the reason) when it cannot be written.</summary>
    public static FileLogSink? TryOpen(string folder, string applicationName, out string? reason)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileNameFor(applicationName));
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileNameFor(applicationName)), overwrite: true);
            // the old log (or a link planted in its place) was moved aside above: the new one is made new, never opened through a link
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            // flushed after each whole line, not after each of its parts
            var writer = new StreamWriter(fs, new UTF8Encoding(false));
            reason = null;
            return new FileLogSink(path, writer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>Adds a file sink to <paramref name="log"/> in the data folder; logs one line and returns null when that fails.</summary>
    public static FileLogSink? Attach(Log log, string? dataDir, string applicationName)
    {
        var sink = TryAttach(log, dataDir, applicationName, out var reason);
        if (sink == null) log.Error($"Log file not written: {reason}.");
        return sink;
    }

    /// <summary>As <see cref="Attach"/>, but leaves saying why it failed to the caller.</summary>
    public static FileLogSink? TryAttach(Log log, string? dataDir, string applicationName, out string? reason)
    {
        var folder = DataFolder.Resolve(dataDir, applicationName);
        reason = "no data folder could be found";
        var sink = folder == null ? null : TryOpen(folder, applicationName, out reason);
        if (sink != null) log.AddSink(sink);
        return sink;
    }

    // the stamp is formatted into a kept buffer and the parts are written one after the other: a line logged
    // in play allocates nothing here
    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_disposed || _capped) return;
            var prefix = Prefix(line);
            try
            {
                _written += Encoding.UTF8.GetByteCount(prefix) + Encoding.UTF8.GetByteCount(line.Head)
                    + (line.Detail == null ? 0 : Encoding.UTF8.GetByteCount(line.Detail)) + 1;
                if (_written > MaxBytes)
                {
                    _capped = true;
                    _writer.WriteLine("(log size limit reached; further lines are dropped)");
                    _writer.Flush();
                    return;
                }
                _writer.Write(prefix);
                _writer.Write(line.Head);
                _writer.WriteLine(line.Detail);
                _writer.Flush();
            }
            catch (IOException)
            {
                // a full disk must not take the game down with it
                _capped = true;
            }
        }
    }

    /// <summary>"2026-01-02T03:04:05.678Z [frame] ", and "error: " on an error line.</summary>
    private ReadOnlySpan<char> Prefix(in LogLine line)
    {
        var b = _prefix.AsSpan();
        DateTime.UtcNow.TryFormat(b, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        n += Put(b[n..], " [");
        line.Frame.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        n += Put(b[n..], "] ");
        if (line.Level == LogLevel.Error) n += Put(b[n..], "error: ");
        else if (line.Level == LogLevel.Warning) n += Put(b[n..], "warning: ");
        return b[..n];
    }

    private static int Put(Span<char> to, string s)
    {
        s.CopyTo(to);
        return s.Length;
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try { _writer.Flush(); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer.Dispose(); } catch (IOException) { }
        }
    }
}
