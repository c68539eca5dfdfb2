/*
 * Checks the trace writer, which adds one JSON object per engine frame to a stream. The tests
 * attach it to a harness, register probes, change the log, clock and store between steps, then
 * parse the stream back into one element per frame. What happens between two steps is expected on
 * the line of the later one. The second test makes probes fail and expects each to cost one error,
 * without spoiling a line.
 */
using System.Text;
using System.Text.Json;
using Gloam.Engine.Diagnostics;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Diagnostics;

public class TraceWriterTests
{
    private static JsonElement[] Lines(MemoryStream ms)
    {
        // The final newline is required, so a half-written last line fails here. Clone detaches
        // each root from its JsonDocument, which is not kept.
        var text = Encoding.UTF8.GetString(ms.ToArray());
        Assert.EndsWith("\n", text);
        return text.TrimEnd('\n').Split('\n').Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }

    [Fact]
    public void Each_frame_is_one_line_with_clocks_log_store_and_probes()
    {
        using var h = new Harness(frameTime: 0.02f);
        h.NewScene("Cellar");
        using var ms = new MemoryStream();
        using var trace = new TraceWriter(h.Engine, ms, leaveOpen: true);
        int calls = 0;
        // The label probe below reads the counter that this one raises, so this one has to be
        // added first: in frame 2 calls is already 2 when label is asked, which gives null.
        trace.AddProbe("calls", () => ++calls);
        trace.AddProbe("frozen", () => h.Engine.Time.TimeScale == 0f);
        trace.AddProbe("label", () => calls == 2 ? null : "ok \"quoted\"");
        trace.AddProbe("pos", w => { w.WriteStartArray(); w.WriteNumberValue(1.5); w.WriteNumberValue(-2); w.WriteEndArray(); });

        h.Step();
        h.Engine.Log.Info("door opened");
        h.Engine.Log.Error("PLAYER IS NULL");
        h.Engine.Time.TimeScale = 0f;
        h.Step();
        h.Engine.Store.SetInt("L01_PASSED", 1);
        h.Engine.Store.SetFloat("volume", 0.25f);
        h.Engine.Store.SetFloat("volume", 0.5f);
        h.Engine.Store.SetString("name", "x");
        h.Engine.Store.DeleteKey("name");
        h.Step();

        // The trace is not disposed yet, so each line must have reached the stream by the end of
        // its frame.
        var lines = Lines(ms);
        Assert.Equal(3, lines.Length);
        Assert.Equal(3, trace.FramesWritten);
        var (a, b, c) = (lines[0], lines[1], lines[2]);
        Assert.Equal(1, a.GetProperty("frame").GetInt64());
        Assert.Equal("Cellar", a.GetProperty("scene").GetString());
        Assert.Equal(0.02, a.GetProperty("time").GetDouble(), 6);
        Assert.Equal(0, a.GetProperty("log").GetArrayLength());
        Assert.Equal("ok \"quoted\"", a.GetProperty("label").GetString());
        Assert.Equal("[1.5,-2]", a.GetProperty("pos").GetRawText());

        Assert.Equal(0.0, b.GetProperty("timeScale").GetDouble());
        // Time scale 0 was set before the second step: game time stays at 0.02 while real time
        // goes on to 0.04.
        Assert.Equal(0.02, b.GetProperty("time").GetDouble(), 6);
        Assert.Equal(0.04, b.GetProperty("realTime").GetDouble(), 6);
        Assert.True(b.GetProperty("frozen").GetBoolean());
        Assert.Equal(JsonValueKind.Null, b.GetProperty("label").ValueKind);
        var log = b.GetProperty("log");
        Assert.Equal(2, log.GetArrayLength());
        Assert.Equal("normal", log[0].GetProperty("level").GetString());
        Assert.Equal("door opened", log[0].GetProperty("text").GetString());
        Assert.Equal("error", log[1].GetProperty("level").GetString());

        var store = c.GetProperty("store");
        // Compared as raw text, so order counts too: keys stand in the order of their first
        // change, volume shows only its last value, and the deleted name shows as null.
        Assert.Equal("""{"L01_PASSED":1,"volume":0.5,"name":null}""", store.GetRawText());
        Assert.Equal(3, c.GetProperty("calls").GetInt32());
        Assert.Equal(0, c.GetProperty("log").GetArrayLength());
    }

    [Fact]
    public void A_failing_probe_is_switched_off_with_one_error_and_the_lines_stay_valid()
    {
        using var h = new Harness();
        h.NewScene();
        using var ms = new MemoryStream();
        var trace = new TraceWriter(h.Engine, ms, leaveOpen: true);
        // The explicit return type is needed because a lambda that only throws gives the compiler
        // no type by which to pick an AddProbe overload.
        trace.AddProbe("throws", double () => throw new InvalidOperationException("probe bug"));
        // Fails with an object still open, so the writer has to discard the partial value to keep
        // the line valid JSON.
        trace.AddProbe("half", w => { w.WriteStartObject(); throw new InvalidOperationException("mid-value"); });
        // Writing no value at all counts as a failure as well: it is one of the three errors
        // expected below.
        trace.AddProbe("silent", _ => { });
        trace.AddProbe("fine", () => 7.0);
        Assert.Throws<ArgumentException>(() => trace.AddProbe("fine", () => 1.0));
        // Names must be unique on a line, and that includes the writer's own properties such as
        // "frame".
        Assert.Throws<ArgumentException>(() => trace.AddProbe("frame", () => 1.0));

        h.RunFrames(3);
        trace.Dispose();
        h.RunFrames(2); // nothing written after dispose

        var lines = Lines(ms);
        Assert.Equal(3, lines.Length);
        Assert.Equal(3, h.Engine.Log.ErrorCount); // one line per failing probe
        foreach (var l in lines)
        {
            Assert.Equal(7.0, l.GetProperty("fine").GetDouble());
            Assert.False(l.TryGetProperty("throws", out _) || l.TryGetProperty("half", out _) || l.TryGetProperty("silent", out _));
        }
        // The probes fail while the first line is being written, so their errors appear in the log
        // of the second, in the order the probes were added.
        Assert.Equal(3, lines[1].GetProperty("log").GetArrayLength());
        Assert.Contains("'throws'", lines[1].GetProperty("log")[0].GetProperty("text").GetString());
    }
}
