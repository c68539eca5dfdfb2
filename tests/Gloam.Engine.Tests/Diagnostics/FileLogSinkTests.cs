using Gloam.Engine.Diagnostics;

namespace Gloam.Engine.Tests.Diagnostics;

public class FileLogSinkTests
{
    [Fact]
    public void The_log_file_keeps_the_previous_run_and_every_line_reaches_disk()
    {
        using var dir = new TempDir();
        var first = new Engine(new EngineOptions { DataDir = dir.Path, LogToFile = true });
        first.Log.Info("first run");
        // read while the engine still runs: a crash now must not lose the line
        Assert.Contains("first run", ReadShared(dir.File(FileLogSink.FileName)));
        first.Dispose();

        using (var second = new Engine(new EngineOptions { DataDir = dir.Path, LogToFile = true }))
        {
            second.Log.Error("PLAYER IS NULL");
            second.Frame(0.02f);
        }
        Assert.Contains("first run", File.ReadAllText(dir.File(FileLogSink.PreviousFileName)));
        var now = File.ReadAllText(dir.File(FileLogSink.FileName));
        Assert.DoesNotContain("first run", now);
        Assert.Contains("error: PLAYER IS NULL", now);
    }

    [Fact]
    public void An_unwritable_folder_costs_one_error_line_and_nothing_else()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("file"), "");
        using var e = new Engine(new EngineOptions { DataDir = Path.Combine(tmp.File("file"), "sub"), LogToFile = true });
        Assert.Equal(1, e.Log.ErrorCount);
        e.Frame(0.02f);
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }
}
