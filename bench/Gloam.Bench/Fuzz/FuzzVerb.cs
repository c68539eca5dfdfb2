/*
 * Command-line front of SceneFuzzer: reads the options, runs the inputs and prints progress, a
 * summary, the slowest cases and up to 50 failures. The callback passed to the fuzzer gathers the
 * slow cases and behaviour faults while the run goes on. The exit code is 1 only when the report
 * holds failures; slow inputs and behaviour faults are printed but don't fail the run.
 */
using System.Globalization;

namespace Gloam.Bench.Fuzz;

/// <summary>fuzz [inputs] [--seed N] [--content DIR] [--dump DIR]: the scene-data fuzzer for as long as you like.</summary>
public static class FuzzVerb
{
    public static int Run(string[] args)
    {
        int inputs = 100_000, seed = 16;
        string? content = null, dump = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else inputs = int.Parse(args[i], CultureInfo.InvariantCulture);
        }
        content ??= Paths.Content();
        using var fuzzer = new SceneFuzzer(content) { DumpTo = dump };
        var slow = new List<FuzzCase>();
        int faults = 0, over1s = 0;
        var report = fuzzer.Run(inputs, seed, c =>
        {
            if (c.Milliseconds > 1000) over1s++;
            slow.Add(c);
            // Keeps memory flat over long runs: at 65 entries the list is sorted and cut to the
            // slowest five. Nothing among the slowest five is lost, since only cases with five at
            // least as slow are dropped.
            if (slow.Count > 64) { slow.Sort((a, b) => b.Milliseconds.CompareTo(a.Milliseconds)); slow.RemoveRange(5, slow.Count - 5); }
            // faults rises only when the tests before it pass, so this prints the first 20 faults.
            if (c.Outcome == FuzzOutcome.Loaded && c.Detail.Length > 0 && faults++ < 20) Console.WriteLine($"behaviour fault #{c.Index} {c.Seed} {c.Mutation}: {c.Detail}");
            if (c.Index % 10_000 == 9_999) Console.WriteLine($"{c.Index + 1} inputs...");
        });
        Console.WriteLine($"{fuzzer.SeedCount} seed files, seed {seed}");
        Console.WriteLine(report);
        Console.WriteLine($"inputs over 1 s: {over1s}");
        slow.Sort((a, b) => b.Milliseconds.CompareTo(a.Milliseconds));
        foreach (var c in slow.Take(5)) Console.WriteLine($"  slow #{c.Index} {c.Seed} {c.Mutation} {c.Outcome}: {c.Milliseconds:0.0} ms");
        foreach (var f in report.Failures.Take(50)) Console.WriteLine($"FAIL #{f.Index} {f.Seed} {f.Mutation} {f.Outcome}: {f.Detail}");
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
