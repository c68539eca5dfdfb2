namespace Gloam.Engine;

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
