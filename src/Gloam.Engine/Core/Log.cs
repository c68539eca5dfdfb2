namespace Gloam.Engine;

public enum LogLevel { Normal, Error }

public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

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

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var line = new LogLine(level, text, _frame());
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
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() => Lines.Clear();
}

/// <summary>Writes lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level == LogLevel.Error) Console.Error.WriteLine("[error] " + line.Text);
        else Console.WriteLine(line.Text);
    }
}
