using System.Diagnostics;
using System.Globalization;

namespace Gloam.Bench.Play;

/// <summary>
/// Starts the built executable in a window N times in a row, each under a fresh xvfb-run (a display server with no
/// other client, the case where the server resets between clients), and counts the launches that crashed (killed by
/// a signal) apart from those that exited with an error.
/// </summary>
public static class WindowLaunches
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 100;
        var content = Paths.Content();
        var exe = Path.Combine(Path.GetDirectoryName(content)!, "src", "Gloam", "bin", "Release", "net10.0", "Gloam.dll");
        if (!File.Exists(exe)) exe = exe.Replace("Release", "Debug", StringComparison.Ordinal);
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine("Build the executable first: dotnet build -c Release src/Gloam");
            return 2;
        }
        int ok = 0, crashed = 0, failed = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= count; i++)
        {
            var data = Directory.CreateTempSubdirectory("gloam-launch-").FullName;
            try
            {
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe, "--frames", "30", "--data-dir", data, "--content", content })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                int code = p.ExitCode;
                if (code == 0) ok++;
                else
                {
                    // a shell reports a process killed by a signal as 128 + the signal
                    if (code >= 128) crashed++; else failed++;
                    var tail = (output.Result + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3);
                    Console.WriteLine($"launch {i}: exit {code}: {string.Join(" | ", tail)}");
                }
            }
            finally { Directory.Delete(data, recursive: true); }
        }
        Console.WriteLine($"{count} launches in {sw.Elapsed.TotalSeconds:0} s: {ok} ran, {crashed} crashed, {failed} exited with an error");
        return crashed == 0 && failed == 0 ? 0 : 1;
    }
}
