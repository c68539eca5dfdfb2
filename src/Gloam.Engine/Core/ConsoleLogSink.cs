namespace Gloam.Engine;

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
