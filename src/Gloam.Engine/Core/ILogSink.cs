/*
 * Takes each log line by read-only reference; sinks without buffering can omit Flush.
 */
namespace Gloam.Engine;

public interface ILogSink
{
    void Write(in LogLine line);
    void Flush() { }
}
