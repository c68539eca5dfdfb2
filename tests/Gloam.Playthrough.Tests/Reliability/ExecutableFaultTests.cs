/*
 * Launches the game as a separate process with a changed environment, working folder or data
 * folder, and judges it by exit code, captured output and the files on disk. Run is the launcher,
 * also used by the command-line and font tests; Game puts the executable path in front of the
 * arguments, and Home prepares the variables that decide where data goes. The route tests read the
 * progress from the trace through StoreWrites, because a headless run leaves the player's own
 * store alone. Temporary folders are deleted in finally blocks.
 */
using System.Diagnostics;
using System.Text.Json;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The real executable, headless and in a window, started without a usable home folder or with a data folder it cannot write.</summary>
// its window tests open windows on the one test display: run with the other window tests, never beside them,
// or a window that takes the focus pauses the game in another (a level pauses when its window loses the focus)
[Collection("Window")]
public sealed class ExecutableFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the exit code and the merged output. A retry enumerates args and calls setUp a second
    /// time, so both must yield the same thing twice.
    /// </summary>
    internal static (int Code, string Log) Run(ITestOutputHelper output, string file, IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null)
    {
        var first = RunOnce(output, file, args, setUp);
        // the software GL under a virtual screen now and then crashes a start natively; one retry, shown in the log
        if (first.Code is 134 or 139)
        {
            output.WriteLine($"the game crashed natively (exit {first.Code}); running it once more");
            return RunOnce(output, file, args, setUp);
        }
        return first;
    }

    private static (int Code, string Log) RunOnce(ITestOutputHelper output, string file, IEnumerable<string> args, Action<ProcessStartInfo>? setUp)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Called after the defaults are in place, so a caller can override or remove what was set
        // above.
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, before the wait: a child that fills a pipe nobody
        // reads blocks on its write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Three minutes at most. The whole tree is killed because the started program may be a
        // wrapper, such as unshare, with the game beneath it.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        // All of stdout comes before all of stderr, so the log does not show how lines of the two
        // streams interleaved.
        var log = stdout.Result + stderr.Result;
        output.WriteLine(log);
        return (p.ExitCode, log);
    }

    private (int Code, string Log) Game(Action<ProcessStartInfo> setUp, params string[] args)
        => Run(output, "dotnet", [ExecutableSmokeTests.ExecutablePath(), .. args], setUp);

    /// <summary>
    /// Moves on by one character after a match, so overlapping matches count too: "aa" is found
    /// twice in "aaa". A match on the last character is fine, as IndexOf accepts a start equal to
    /// the length and returns -1.
    /// </summary>
    internal static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// With null the variable is removed, not emptied. XDG_DATA_HOME goes as well, since it would
    /// name the data place without HOME, and DOTNET_CLI_HOME gives the dotnet command a folder of
    /// its own when HOME is useless.
    /// </summary>
    private static Action<ProcessStartInfo> Home(string? home) => psi =>
    {
        if (home == null) psi.Environment.Remove("HOME");
        else psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
    };

    private static string Route(string level) => Path.Combine(ContentLocator.Find()!, "routes", level + ".json");

    /// <summary>The store keys the trace saw written, last value wins.</summary>
    private static Dictionary<string, JsonElement> StoreWrites(string trace)
    {
        var keys = new Dictionary<string, JsonElement>();
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = JsonDocument.Parse(line);
            // Clone detaches the value from the document, which is disposed at the end of this
            // pass. Each trace line must carry a "store" object, or GetProperty throws.
            foreach (var p in doc.RootElement.GetProperty("store").EnumerateObject()) keys[p.Name] = p.Value.Clone();
        }
        return keys;
    }

    [Fact]
    public void A_headless_run_leaves_the_players_log_and_settings_where_the_platform_keeps_them_alone()
    {
        // with XDG_DATA_HOME the desktop names the place and HOME is not needed at all
        var data = Directory.CreateTempSubdirectory("gloam-nohome-").FullName;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data, "gloam")).FullName;
            // A marker text: if it reads back unchanged, the run neither replaced the player's log
            // nor appended to it.
            File.WriteAllText(Path.Combine(folder, "gloam.log"), "the player's last log");
            var (code, log) = Game(psi =>
            {
                psi.Environment.Remove("HOME");
                psi.Environment["XDG_DATA_HOME"] = data;
                psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            }, "--headless", "--scene", "TestRoom", "--frames", "120");
            Assert.True(code == 0, log);
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.Equal("the player's last log", File.ReadAllText(Path.Combine(folder, "gloam.log")));
            Assert.False(File.Exists(Path.Combine(folder, "gloam.prev.log")), "the player's log was rotated");
            Assert.False(File.Exists(Path.Combine(folder, KeyValueStore.FileName)));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Without_home_or_desktop_variables_the_game_says_once_where_it_keeps_its_data()
    {
        // the user database still names a home folder; the player is told that it is used
        var dir = Directory.CreateTempSubdirectory("gloam-nohome-win-").FullName;
        try
        {
            var (code, log) = Game(Home(null), "--scene", "TestRoom", "--screenshot", Path.Combine(dir, "room.png"), "--screenshot-frame", "10");
            Assert.True(code == 0, log);
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.Equal(1, Count(log, "HOME is not set; settings, progress and the log are kept in '"));
            // The 9 is the length of "kept in '", so the slice starts at the path and the split
            // ends it at the closing quote: "kept in '/a/b'" gives /a/b. The count above has
            // already shown that the phrase is there.
            var folder = log[(log.IndexOf("kept in '", StringComparison.Ordinal) + 9)..].Split('\'')[0];
            Assert.True(Directory.Exists(folder), folder);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_headless_route_passes_its_level_without_touching_the_players_progress()
    {
        var tmp = Directory.CreateTempSubdirectory("gloam-newhome-").FullName;
        try
        {
            // Neither folder exists yet, so the run starts like one for a player with no data at
            // all.
            var home = Path.Combine(tmp, "not", "yet");
            var trace = Path.Combine(tmp, "trace.jsonl");
            var (code, log) = Game(Home(home), "--headless", "--route", Route("L01_Awakening"), "--trace", trace);
            Assert.True(code == 0, log);
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.Contains("left the level for 'L02_Cellar'", log, StringComparison.Ordinal);
            Assert.Equal(1, StoreWrites(trace)["L01_Awakening_PASSED"].GetInt32());
            // Without XDG_DATA_HOME the data place is .local/share under HOME, so that is where a
            // stray write would appear.
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "gloam", KeyValueStore.FileName)), "the player's progress was written");
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "gloam", "gloam.log")), "the player's log was replaced");
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }

    [Fact]
    public void A_home_folder_that_cannot_be_made_leaves_nothing_in_the_working_folder_and_the_level_is_still_passed()
    {
        var tmp = Directory.CreateTempSubdirectory("gloam-badhome-").FullName;
        try
        {
            // A regular file stands where a parent folder is needed, so creating the home folder
            // fails even for root, whom permissions would not stop.
            File.WriteAllText(Path.Combine(tmp, "a-file"), "x");
            var trace = Path.Combine(tmp, "trace.jsonl");
            // run from an empty folder: nothing (no sound cache either) may fall back to the working directory
            var cwd = Directory.CreateDirectory(Path.Combine(tmp, "cwd")).FullName;
            // Home only returns an action, so it is invoked on psi here and the working folder is
            // set beside it.
            var (code, log) = Game(psi => { Home(Path.Combine(tmp, "a-file", "home"))(psi); psi.WorkingDirectory = cwd; },
                "--headless", "--route", Route("L01_Awakening"), "--trace", trace);
            Assert.True(code == 0, log);
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
            // Headless, the unusable home is not reported as an error; the window test below
            // expects exactly one for the same home.
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.Contains("left the level for 'L02_Cellar'", log, StringComparison.Ordinal);
            Assert.Equal(1, StoreWrites(trace)["L01_Awakening_PASSED"].GetInt32());
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void In_a_window_a_home_folder_that_cannot_be_made_is_said_once_and_the_room_draws()
    {
        var tmp = Directory.CreateTempSubdirectory("gloam-badhome-win-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(tmp, "a-file"), "x");
            var shot = Path.Combine(tmp, "room.png");
            var (code, log) = Game(Home(Path.Combine(tmp, "a-file", "home")),
                "--scene", "TestRoom", "--screenshot", shot, "--screenshot-frame", "30");
            Assert.True(code == 0, log);
            Assert.Equal(1, Count(log, "[error]"));
            Assert.Equal(1, Count(log, "nothing is saved this run"));
            // Exit code 0 alone would not show that anything was drawn; the brightness must vary,
            // which a picture of one flat colour does not.
            Assert.True(PngImage.Load(shot).LumaDeviation() > 12, "the room is drawn");
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }

    [Fact]
    public void With_a_data_folder_it_cannot_write_the_game_runs_and_says_so_once()
    {
        var tmp = Directory.CreateTempSubdirectory("gloam-ro-").FullName;
        try
        {
            var blocker = Path.Combine(tmp, "not-a-folder");
            File.WriteAllText(blocker, "x");
            // Points below a regular file, so the folder cannot be made. Here the folder is asked
            // for by option, and the failure is reported even in a headless run.
            var (code, log) = Game(_ => { }, "--headless", "--scene", "TestRoom", "--frames", "120", "--data-dir", Path.Combine(blocker, "gloam"));
            Assert.True(code == 0, log);
            Assert.Equal(1, Count(log, "[error]"));
            Assert.Equal(1, Count(log, "cannot be written"));
            Assert.DoesNotContain("Unhandled exception", log, StringComparison.Ordinal);
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }
}
