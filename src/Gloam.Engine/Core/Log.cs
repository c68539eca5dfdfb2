namespace Gloam.Engine;

/// <summary>
/// How a line is shown: every level reaches the log file; the console leaves out <see cref="Normal"/> lines unless
/// asked to be verbose. <see cref="Report"/> is what the player asked for (a route's result, an audition).
/// </summary>
public enum LogLevel { Normal, Error, Warning, Report }

/// <summary>
/// A line of the log. It may come in two parts, its text and a detail that follows it (an advert's response, an
/// error), joined only when read as <see cref="Text"/>: sinks write the parts one after the other, so logging an
/// event in play allocates nothing when the detail was made ahead of time.
/// </summary>
public readonly struct LogLine
{
    public LogLine(LogLevel level, string text, long frame) : this(level, text, null, frame) { }

    public LogLine(LogLevel level, string head, string? detail, long frame)
    {
        Level = level;
        Head = head;
        Detail = detail;
        Frame = frame;
    }

    public LogLevel Level { get; }
    public string Head { get; }
    public string? Detail { get; }
    public long Frame { get; }

    public string Text => Detail == null ? Head : Head + Detail;

    public override string ToString() => Text;
}

public interface ILogSink
{
    void Write(in LogLine line);
    void Flush() { }
}

/// <summary>The log: two levels, any number of sinks (console, file, capture for tests and traces).</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<long> _frame;

    public Log(Func<long> frame) => _frame = frame;

    public event Action<LogLine>? LineWritten;

    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Normal, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    /// <summary>Something the player should know that is not an error (no sound device, data kept elsewhere).</summary>
    public void Warn(string text) => Write(LogLevel.Warning, text);
    /// <summary>A result the player asked for.</summary>
    public void Report(string text) => Write(LogLevel.Report, text);

    /// <summary>A line of <paramref name="text"/> followed by <paramref name="detail"/>, joined only by whoever reads it whole.</summary>
    public void Info(string text, string? detail) => Write(LogLevel.Normal, text, detail);
    public void Error(string text, string? detail) => Write(LogLevel.Error, text, detail);

    public void Write(LogLevel level, string text, string? detail = null)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var line = new LogLine(level, text, detail, _frame());
        foreach (var s in _sinks) s.Write(line);
        LineWritten?.Invoke(line);
    }

    public void Flush()
    {
        foreach (var s in _sinks) s.Flush();
    }
}

/// <summary>Keeps every line in memory, for tests and per-frame traces.</summary>
public sealed class CaptureLogSink : ILogSink
{
    // room up front: a capture that grows in play shows up in the per-frame allocation figures
    public List<LogLine> Lines { get; } = new(1024);
    public void Write(in LogLine line) => Lines.Add(line);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() => Lines.Clear();
}

/// <summary>
/// Writes lines to standard output, errors to standard error: only warnings, errors and reports unless verbose (the
/// log file keeps the rest).
/// </summary>
public sealed class ConsoleLogSink(bool verbose = false) : ILogSink
{
    public bool Verbose { get; } = verbose;

    public void Write(in LogLine line)
    {
        if (!Verbose && line.Level == LogLevel.Normal) return;
        var w = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        lock (w) // the parts of one line stay together when threads log at once
        {
            if (line.Level == LogLevel.Error) w.Write("[error] ");
            w.Write(line.Head);
            w.WriteLine(line.Detail);
        }
    }
}
