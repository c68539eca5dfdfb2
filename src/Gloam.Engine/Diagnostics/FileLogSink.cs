using System.Globalization;
using System.Text;

namespace Gloam.Engine.Diagnostics;

/// <summary>
/// Writes the log to gloam.log in the data folder. The previous run's log is kept as gloam.prev.log. Every
/// line reaches the file at once, so a crash loses nothing; the file stops growing at a size cap so an
/// error repeated every frame cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "gloam.log";
    public const string PreviousFileName = "gloam.prev.log";
    public const long MaxBytes = 16L << 20;

    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new(256);
    private long _written;
    private bool _capped, _disposed;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Opens the log in <paramref name="folder"/>, rotating the previous one; null (with the reason) when it cannot be written.</summary>
    public static FileLogSink? TryOpen(string folder, out string? reason)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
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
    public static FileLogSink? Attach(Log log, string? dataDir)
    {
        var sink = TryAttach(log, dataDir, out var reason);
        if (sink == null) log.Error($"Log file not written: {reason}.");
        return sink;
    }

    /// <summary>As <see cref="Attach"/>, but leaves saying why it failed to the caller.</summary>
    public static FileLogSink? TryAttach(Log log, string? dataDir, out string? reason)
    {
        var folder = DataFolder.Resolve(dataDir);
        reason = "no data folder could be found";
        var sink = folder == null ? null : TryOpen(folder, out reason);
        if (sink != null) log.AddSink(sink);
        return sink;
    }

    public void Write(in LogLine line)
    {
        if (_disposed || _capped) return;
        var sb = _line.Clear();
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(" [").Append(line.Frame.ToString(CultureInfo.InvariantCulture)).Append("] ");
        if (line.Level == LogLevel.Error) sb.Append("error: ");
        sb.Append(line.Text);
        var text = sb.ToString();
        try
        {
            _written += Encoding.UTF8.GetByteCount(text) + 1;
            if (_written > MaxBytes)
            {
                _capped = true;
                _writer.WriteLine("(log size limit reached; further lines are dropped)");
                return;
            }
            _writer.WriteLine(text);
        }
        catch (IOException)
        {
            // a full disk must not take the game down with it
            _capped = true;
        }
    }

    public void Flush()
    {
        if (_disposed) return;
        try { _writer.Flush(); } catch (IOException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _writer.Dispose(); } catch (IOException) { }
    }
}
