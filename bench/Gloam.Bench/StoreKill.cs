using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Bench;

/// <summary>
/// Kills a process that saves the store in a loop at arbitrary moments and checks that the file always
/// holds one complete save, never older than the last save the writer reported.
/// </summary>
public static class StoreKill
{
    /// <summary>store-kill [rounds] [dir] [--lanes N] [--background]: rounds are shared out over N folders run side by side.</summary>
    public static int Run(string[] args)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        int rounds = 1000, lanes = 4;
        bool background = false;
        string? root = null;
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--lanes") lanes = Math.Max(1, int.Parse(args[++i], ci));
            else if (args[i] == "--background") background = true;
            else positional.Add(args[i]);
        }
        if (positional.Count > 0) rounds = int.Parse(positional[0], ci);
        if (positional.Count > 1) root = positional[1];
        root ??= Path.Combine(Path.GetTempPath(), "gloam-store-kill-" + Environment.ProcessId);
        var dll = typeof(Program).Assembly.Location;
        var sw = Stopwatch.StartNew();
        int failures = 0, midSave = 0, saves = 0;
        var gate = new object();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var dir = Path.Combine(root, "lane" + lane.ToString(ci));
            Directory.CreateDirectory(dir);
            var rng = new Rng((ulong)Environment.TickCount64 + (ulong)lane);
            int last = 0, mine = rounds / lanes + (lane < rounds % lanes ? 1 : 0);
            for (int r = 0; r < mine; r++)
            {
                int ack = StoreKillProtocol.RunAndKill(dll, dir, 1 + rng.Index(40), background);
                // a temporary file left behind means the kill landed inside a save
                bool inside = Directory.GetFiles(dir, KeyValueStore.FileName + ".*" + DataFile.TempSuffix).Length > 0;
                var problem = StoreKillProtocol.Check(dir, Math.Max(ack, last), out last);
                lock (gate)
                {
                    if (inside) midSave++;
                    if (problem == null) continue;
                    failures++;
                    Console.WriteLine($"lane {lane} round {r}: {problem}");
                }
            }
            lock (gate) saves += last;
        });
        Console.WriteLine($"{rounds} kills ({midSave} inside a save), {failures} bad files, {saves} saves in all, {sw.Elapsed.TotalSeconds:F1} s ({root})");
        return failures == 0 ? 0 : 1;
    }
}
