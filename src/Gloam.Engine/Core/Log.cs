namespace Gloam.Engine;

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
