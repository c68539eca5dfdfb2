namespace Gloam.Engine;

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
