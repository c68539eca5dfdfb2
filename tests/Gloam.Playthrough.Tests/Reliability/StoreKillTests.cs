/*
 * Starts the bench program as a child process, kills it around its saves and checks the store it
 * leaves behind. Four lanes run in parallel, each with its own folder and random sequence, and
 * each lane's 25 rounds reuse one store, so later kills hit a store that earlier kills left.
 */
using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Testing;

namespace Gloam.Playthrough.Tests.Reliability;

public class StoreKillTests
{
    /// <summary>The bench program built with the same configuration as this test assembly.</summary>
    private static string BenchDll()
    {
        // The trailing separator is cut before the last two folder names are read: from
        // bin/Release/net-x/ come net-x as tfm and Release as config.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        for (var d = baseDir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Gloam.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "bench", "Gloam.Bench", "bin", config, tfm, "Gloam.Bench.dll");
            Assert.True(File.Exists(dll), $"{dll} is missing: build the bench project");
            return dll;
        }
        throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_process_killed_while_saving_leaves_a_complete_store_no_older_than_its_last_save(bool background)
    {
        // 100 kills in four folders at once: each round is mostly the child's start-up
        const int lanes = 4, roundsPerLane = 25;
        var dll = BenchDll();
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, lanes, lane =>
        {
            using var dir = new TempDir();
            var rng = new Rng((ulong)lane + 11);
            int previous = 0;
            for (int r = 0; r < roundsPerLane; r++)
            {
                int ack = StoreKillProtocol.RunAndKill(dll, dir.Path, 1 + rng.Index(30), background);
                // The store must be at least as new as both this round's acknowledged save and
                // what the previous round's check found, so progress may not go backwards even
                // when a child dies before acknowledging anything.
                var problem = StoreKillProtocol.Check(dir.Path, Math.Max(ack, previous), out previous);
                if (problem != null) problems.Add($"lane {lane} round {r}: {problem}");
            }
        });
        Assert.Empty(problems);
    }
}
