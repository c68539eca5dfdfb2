using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Bench;

/// <summary>
/// Kills a process that saves the store in a loop at arbitrary moments and checks that the file always
/// holds one complete save, never older than the last save the writer reported.
/// </summary>
public static class StoreKill
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        var dir = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "gloam-store-kill-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var dll = typeof(Program).Assembly.Location;
        var rng = new Rng((ulong)Environment.TickCount64);
        var sw = Stopwatch.StartNew();
        int failures = 0, lastCounter = 0, midSave = 0;
        for (int r = 0; r < rounds; r++)
        {
            int ack = StoreKillProtocol.RunAndKill(dll, dir, 1 + rng.Index(40));
            // a temporary file left behind means the kill landed inside a save
            if (File.Exists(Path.Combine(dir, KeyValueStore.FileName + ".tmp"))) midSave++;
            var problem = StoreKillProtocol.Check(dir, ack, out lastCounter);
            if (problem != null)
            {
                failures++;
                Console.WriteLine($"round {r}: {problem}");
            }
        }
        Console.WriteLine($"{rounds} kills ({midSave} inside a save), {failures} bad files, {lastCounter} saves in all, {sw.Elapsed.TotalSeconds:F1} s ({dir})");
        return failures == 0 ? 0 : 1;
    }
}
