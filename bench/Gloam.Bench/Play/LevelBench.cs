using System.Diagnostics;
using System.Globalization;
using Gloam.Engine;

namespace Gloam.Bench.Play;

/// <summary>
/// levels: every route played headless, with its load time, the cost of each stage of the frame (mean, p99,
/// max), bytes allocated per frame after the first second, gen-0 collections, the managed heap after unload
/// and the peak resident size. soak [minutes]: all routes in a loop, the heap after forced collections each loop.
/// </summary>
public static class LevelBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;
    private static readonly string[] StageNames = ["input", "fixed", "behaviours", "routines", "after", "tweens", "late", "audio", "render", "end"];

    public static int Levels(string[] args)
    {
        var content = Paths.Content();
        var routes = Route.All(content);
        Console.WriteLine($"{routes.Count} routes; {Environment.ProcessorCount} cores; {RuntimeInfo()}");
        foreach (var r in routes)
        {
            using var play = new RoutePlay(content);
            play.Play(r); // JIT and caches warm
            play.Play(r);
            var loads = new List<double>();
            for (int i = 0; i < 5; i++) loads.Add(play.Load(r.Scene).TotalMilliseconds);
            loads.Sort();

            var total = new List<long>();
            var stages = new List<long>[StageNames.Length];
            for (int i = 0; i < stages.Length; i++) stages[i] = new List<long>(4096);
            total.Capacity = 4096;
            long allocated = 0;
            int counted = 0;
            GC.Collect();
            int gen0 = GC.CollectionCount(0);
            long a0 = 0;
            var parts = new long[StageNames.Length];
            play.Play(r, i =>
            {
                var s = play.Engine.LastFrame;
                total.Add(s.Total);
                parts[0] = s.Input; parts[1] = s.Fixed; parts[2] = s.Behaviours; parts[3] = s.Routines; parts[4] = s.AfterFrame;
                parts[5] = s.Tweens; parts[6] = s.Late; parts[7] = s.Audio; parts[8] = s.Render; parts[9] = s.EndFrame;
                for (int k = 0; k < parts.Length; k++) stages[k].Add(parts[k]);
                long a = GC.GetAllocatedBytesForCurrentThread();
                // after the first second of the level
                if (i > 60) { allocated += a - a0; counted++; }
                a0 = GC.GetAllocatedBytesForCurrentThread();
            }, extraFrames: 0);
            gen0 = GC.CollectionCount(0) - gen0;
            Console.WriteLine(string.Format(Ci, "{0,-14} {1} frames  load median {2:F1} ms (min {3:F1}, max {4:F1})  frame {5}  alloc {6:F0} B/frame after 1 s  gen0 {7}",
                r.Name, total.Count, loads[2], loads[0], loads[^1], Stat(total), counted == 0 ? 0 : (double)allocated / counted, gen0));
            var parts2 = new List<string>();
            for (int k = 0; k < StageNames.Length; k++) parts2.Add($"{StageNames[k]} {Stat(stages[k])}");
            Console.WriteLine("    " + string.Join("\n    ", parts2));
            play.Engine.Scenes.CreateScene("Empty");
            Console.WriteLine(string.Format(Ci, "    managed heap after unload {0:F1} MB", Heap() / 1048576.0));
        }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(string.Format(Ci, "peak resident {0:F0} MB", p.PeakWorkingSet64 / 1048576.0));
        return 0;
    }

    public static int Soak(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], Ci) : 10;
        var content = Paths.Content();
        var routes = Route.All(content);
        using var play = new RoutePlay(content);
        var sw = Stopwatch.StartNew();
        int loops = 0;
        long frames = 0;
        double first = 0, last = 0;
        double firstGameSeconds = 0;
        while (sw.Elapsed.TotalMinutes < minutes)
        {
            foreach (var r in routes) play.Play(r, _ => frames++);
            play.Engine.Scenes.CreateScene("Empty");
            loops++;
            last = Heap();
            if (loops == 2) { first = last; firstGameSeconds = frames / 60.0; }
            if (loops % 20 == 0) Console.WriteLine(string.Format(Ci, "{0} loops, {1:F0} min of play, heap {2:F2} MB", loops, frames / 3600.0, last / 1048576.0));
        }
        double hours = (frames / 60.0 - firstGameSeconds) / 3600.0;
        int errors = 0;
        foreach (var _ in play.Harness.Log.Errors) errors++;
        Console.WriteLine(string.Format(Ci, "{0} loops of {1} routes, {2} frames ({3:F1} min of play) in {4:F1} min; errors {5}; exceptions {6}",
            loops, routes.Count, frames, frames / 3600.0, sw.Elapsed.TotalMinutes, errors, play.Engine.ExceptionCount));
        Console.WriteLine(string.Format(Ci, "heap after loop 2 {0:F3} MB, at the end {1:F3} MB: {2:F3} MB per hour of play",
            first / 1048576.0, last / 1048576.0, hours > 0 ? (last - first) / 1048576.0 / hours : 0));
        return errors == 0 && play.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    private static string Stat(List<long> ticks)
    {
        if (ticks.Count == 0) return "-";
        var a = ticks.ToArray();
        Array.Sort(a);
        double ms = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in a) mean += t;
        mean = mean / a.Length * ms;
        double p99 = a[Math.Min(a.Length - 1, (int)Math.Ceiling(a.Length * 0.99) - 1)] * ms;
        return string.Format(Ci, "mean {0:F3} p99 {1:F3} max {2:F3} ms", mean, p99, a[^1] * ms);
    }

    private static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
