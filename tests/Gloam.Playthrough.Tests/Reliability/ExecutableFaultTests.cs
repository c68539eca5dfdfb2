using System.Diagnostics;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>The real executable, headless, started on a machine without a home folder or with a data folder it cannot write.</summary>
public sealed class ExecutableFaultTests(ITestOutputHelper output)
{
    private (int Code, string Log) Run(Action<ProcessStartInfo> setUp, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutableSmokeTests.ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        var log = stdout.Result + stderr.Result;
        output.WriteLine(log);
        return (p.ExitCode, log);
    }

    private static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Without_a_home_variable_the_game_runs_and_keeps_its_settings_where_the_platform_says()
    {
        // HOME cannot make the home folder vanish (the user database still names one), so the data folder is
        // pointed at a throwaway place the way a desktop would; the game must not depend on HOME itself
        var data = Directory.CreateTempSubdirectory("gloam-nohome-").FullName;
        try
        {
            var (code, log) = Run(psi =>
            {
                psi.Environment.Remove("HOME");
                psi.Environment["XDG_DATA_HOME"] = data;
                psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
                psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            }, "--headless", "--scene", "TestRoom", "--frames", "120");
            Assert.True(code == 0, log);
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(data, "gloam")));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void With_a_data_folder_it_cannot_write_the_game_runs_and_says_so_once()
    {
        var tmp = Directory.CreateTempSubdirectory("gloam-ro-").FullName;
        try
        {
            var blocker = Path.Combine(tmp, "not-a-folder");
            File.WriteAllText(blocker, "x");
            var (code, log) = Run(_ => { }, "--headless", "--scene", "TestRoom", "--frames", "120", "--data-dir", Path.Combine(blocker, "gloam"));
            Assert.True(code == 0, log);
            Assert.Equal(1, Count(log, "cannot be written"));
            Assert.DoesNotContain("Unhandled exception", log, StringComparison.Ordinal);
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }
}
