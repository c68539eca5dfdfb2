using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Gloam.Engine;

namespace Gloam.Bench.Play;

/// <summary>
/// chain [rounds] [--collect-after-load]: one engine plays every level in turn by its route, as a player going through the whole game
/// does; after each level it unloads, collects, and prints the managed heap, the resident size, and whether
/// anything of the old level is still alive. Ends with the peak resident size of the process.
/// </summary>
public static class ChainBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && !args[0].StartsWith('-') ? int.Parse(args[0], Ci) : 2;
        bool collect = args.Contains("--collect-after-load");
        var content = Paths.Content();
        var levels = RoutePlay.LevelRoutes(content);
        using var play = new RoutePlay(content, configure: o => o.CollectAfterLoad = collect);
        Console.WriteLine(string.Format(Ci, "one engine, {0} levels in turn, {1} round(s); resident at start {2:F0} MB", levels.Count, rounds, Resident() / 1048576.0));
        int alive = 0;
        for (int round = 0; round < rounds; round++)
            foreach (var (name, file) in levels)
            {
                var load = play.Load(Gloam.Game.Routes.Route.Load(file).Level).TotalMilliseconds;
                var sw = Stopwatch.StartNew();
                var (status, frames, old) = PlayOne(play, file);
                play.Engine.Scenes.CreateScene("Empty");
                Collect();
                bool stays = old.IsAlive;
                if (stays) alive++;
                Console.WriteLine(string.Format(Ci, "round {0} {1,-16} {2} in {3} frames ({4:F1} s), load {9:F1} ms: heap after unload {5:F1} MB (committed {8:F0} MB), resident {6:F0} MB, old level {7}",
                    round + 1, name, status, frames, sw.Elapsed.TotalSeconds, GC.GetTotalMemory(false) / 1048576.0, Resident() / 1048576.0,
                    stays ? "STILL ALIVE" : "gone", GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, load));
            }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(string.Format(Ci, "peak resident {0:F0} MB; levels still alive after unload: {1}", p.PeakWorkingSet64 / 1048576.0, alive));
        return alive == 0 ? 0 : 1;
    }

    // its own frame, so that no local of the caller keeps the scene reachable
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string Status, int Frames, WeakReference Old) PlayOne(RoutePlay play, string file)
    {
        WeakReference? old = null;
        int frames = 0;
        var ended = play.PlayLevel(Gloam.Game.Routes.Route.Load(file), i =>
        {
            frames = i + 1;
            old ??= new WeakReference(play.Engine.Scenes.ActiveScene!);
        });
        return (ended.Status.ToString(), frames, old!);
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    private static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
