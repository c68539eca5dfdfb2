/*
 * Checks the log file an engine writes when LogToFile is set: the previous run is kept, lines can
 * be read while the engine runs, two-part messages come out whole, and an unusable folder does not
 * stop the engine. Each test runs an Engine on a temporary folder and finds the files by the names
 * FileLogSink derives from the application name.
 */
using Gloam.Engine.Diagnostics;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Diagnostics;

public class FileLogSinkTests
{
    /// <summary>
    /// The tests leave ApplicationName at its default, so the names built from this one match the
    /// files the engines write.
    /// </summary>
    private static readonly string App = new EngineOptions().ApplicationName;

    [Fact]
    public void The_log_file_keeps_the_previous_run_and_every_line_reaches_disk()
    {
        using var dir = new TempDir();
        var first = new Engine(new EngineOptions { DataDir = dir.Path, LogToFile = true });
        first.Log.Info("first run");
        // read while the engine still runs: a crash now must not lose the line
        Assert.Contains("first run", ReadShared(dir.File(FileLogSink.FileNameFor(App))));
        first.Dispose();

        using (var second = new Engine(new EngineOptions { DataDir = dir.Path, LogToFile = true }))
        {
            second.Log.Error("PLAYER IS NULL");
            second.Frame(0.02f);
        }
        Assert.Contains("first run", File.ReadAllText(dir.File(FileLogSink.PreviousFileNameFor(App))));
        var now = File.ReadAllText(dir.File(FileLogSink.FileNameFor(App)));
        Assert.DoesNotContain("first run", now);
        Assert.Contains("error: PLAYER IS NULL", now);
    }

    [Fact]
    public void A_line_in_two_parts_is_written_whole_and_allocates_nothing_once_warm()
    {
        using var dir = new TempDir();
        using (var e = new Engine(new EngineOptions { DataDir = dir.Path, LogToFile = true }))
        {
            var capture = new CaptureLogSink();
            e.Log.AddSink(capture);
            const string detail = "ResponseId: house-1";
            e.Log.Info("loaded with response : ", detail);
            // A null second part adds nothing: the line ends right after "failed with error : ".
            e.Log.Error("failed with error : ", null);
            Assert.Equal(["loaded with response : ResponseId: house-1", "failed with error : "], capture.Texts);
            capture.Clear();

            // The Info call above has already warmed this path, so the loop measures only the
            // repeated cost.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) e.Log.Info("loaded with response : ", detail);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var lines = File.ReadAllLines(dir.File(FileLogSink.FileNameFor(App)));
        Assert.EndsWith("] loaded with response : ResponseId: house-1", lines[0]);
        Assert.EndsWith("] error: failed with error : ", lines[1]);
        // One line from before the measurement and 100 from the loop.
        Assert.Equal(101, lines.Count(l => l.Contains("loaded with response", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unwritable_folder_costs_one_error_line_and_nothing_else()
    {
        using var tmp = new TempDir();
        // A plain file stands where the parent folder should be, so "sub" cannot be created under
        // it, whatever rights the user has.
        File.WriteAllText(tmp.File("file"), "");
        using var e = new Engine(new EngineOptions { DataDir = Path.Combine(tmp.File("file"), "sub"), LogToFile = true });
        Assert.Equal(1, e.Log.ErrorCount);
        // Passes by not throwing: the engine still runs frames without its log file.
        e.Frame(0.02f);
    }

    private static string ReadShared(string path)
    {
        // The engine still has the file open for writing, so this reader must allow ReadWrite
        // sharing; File.ReadAllText shares for reading only and can be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }
}
