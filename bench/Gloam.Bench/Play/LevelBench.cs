/*
 * Plays routes on a headless RoutePlay and prints what loading, frames and memory cost. Levels
 * warms up each route, times five loads, then passes the play to Measure, whose callback runs once
 * per frame to gather stage times and allocated bytes; Report prints the result. Level routes also
 * get a load breakdown, and the one with the slowest mean frame goes on to Stress unless an option
 * names another. Soak works apart from this and tracks heap growth over many loops. Frame timings
 * stay in Stopwatch ticks until they are formatted, and game time is counted at 60 frames a
 * second.
 */
using System.Diagnostics;
using System.Globalization;
using Gloam.Engine;

namespace Gloam.Bench.Play;

/// <summary>
/// levels: every route played headless, with its load time, the cost of each stage of the frame (mean, p99,
/// max), bytes allocated per frame after the first second, gen-0 collections, the managed heap after unload
/// and the peak resident size; with --alloc, the top sources of those bytes (stages, system hooks, behaviour
/// callbacks and routines by type). soak [minutes]: all routes in a loop, the heap after forced collections each loop.
/// </summary>
public static class LevelBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>
    /// Options may come in any order and unknown ones are ignored. Naming routes with --only leaves
    /// out the stress run unless --stress names a level, and --only-stress leaves out the ordinary
    /// routes. The result is 0 whatever the timings are.
    /// </summary>
    public static int Levels(string[] args)
    {
        var content = Paths.Content();
        var routes = Route.All(content);
        var levels = RoutePlay.LevelRoutes(content);
        string? stressOf = null;
        bool only = false;
        int enemies = StressLevel.Enemies;
        AllocationProbe? probe = null;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Options with a value step the index onto it. A --enemies value that is not a
            // positive number is therefore tested against the later options itself: "--enemies
            // --alloc" keeps the default of twenty and turns the probe on.
            if (args[i] == "--stress" && i + 1 < args.Length) stressOf = args[++i];
            else if (args[i] == "--only-stress") only = true;
            else if (args[i] == "--enemies" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, Ci, out var n) && n > 0) enemies = n;
            else if (args[i] == "--alloc") probe = new AllocationProbe();
            else if (args[i] == "--only" && i + 1 < args.Length) names.Add(args[++i]);
        }
        Console.WriteLine($"{routes.Count} scripted routes, {levels.Count} level routes; {Environment.ProcessorCount} cores; {RuntimeInfo()}; load {LoadAverage()}");
        Console.WriteLine("stages: ms mean / p99 / max; 'after' holds animation, agents and timelines");
        // Mean frame time in ms by level, filled from level routes only; it picks the stress level
        // below.
        var means = new Dictionary<string, double>();
        if (!only)
        {
            foreach (var r in routes)
            {
                if (names.Count > 0 && !names.Contains(r.Name)) continue;
                using var play = new RoutePlay(content);
                play.Play(r); // JIT and caches warm
                play.Play(r);
                var loads = new List<double>();
                for (int i = 0; i < 5; i++) loads.Add(play.Load(r.Scene).TotalMilliseconds);
                var m = Measure(play, f => play.Play(r, f, extraFrames: 0), probe);
                Report(r.Name, loads, m, probe);
                play.Engine.Scenes.CreateScene("Empty");
                Console.WriteLine(string.Format(Ci, "    managed heap after unload {0:F1} MB", Heap() / 1048576.0));
            }
            foreach (var (name, file) in levels)
            {
                if (names.Count > 0 && !names.Contains(name)) continue;
                var route = Gloam.Game.Routes.Route.Load(file);
                using var play = new RoutePlay(content);
                play.PlayLevel(route);
                var loads = new List<double>();
                for (int i = 0; i < 5; i++) loads.Add(play.Load(route.Level).TotalMilliseconds);
                // Assigned when Measure runs the lambda, so its status can be read only after
                // Measure returns.
                Gloam.Game.Routes.RoutePlayer? ended = null;
                var m = Measure(play, f => ended = play.PlayLevel(route, f, extraFrames: 0), probe);
                Report(name + $" ({ended!.Status})", loads, m, probe);
                means[route.Level] = m.Mean;
                // Runs after the measured play because it clears the loader's cache and loads the
                // level again several times.
                LoadBreakdown(play, route.Level);
                play.Engine.Scenes.CreateScene("Empty");
                Console.WriteLine(string.Format(Ci, "    managed heap after unload {0:F1} MB", Heap() / 1048576.0));
            }
        }
        if (names.Count > 0 && stressOf == null) return 0;
        // With --only-stress there are no means to compare, so the fixed level is used.
        stressOf ??= means.Count > 0 ? means.MaxBy(kv => kv.Value).Key : "L05_Tunnels";
        Stress(content, levels, stressOf, enemies, probe);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(string.Format(Ci, "peak resident {0:F0} MB", p.PeakWorkingSet64 / 1048576.0));
        return 0;
    }

    /// <summary>The heaviest level with twenty (or --enemies N) enemies patrolling and chasing, played by its route for 60 s of game time.</summary>
    private static void Stress(string content, List<(string Name, string File)> levels, string level, int count, AllocationProbe? probe)
    {
        // Find on a list of tuples gives a default tuple when nothing matches, which shows up as a
        // null file.
        var (_, file) = levels.Find(l => Gloam.Game.Routes.Route.Load(l.File).Level == level);
        if (file == null) { Console.WriteLine($"stress: no route for {level}"); return; }
        var route = Gloam.Game.Routes.Route.Load(file);
        using var play = new RoutePlay(content);
        // The process id keeps two runs at the same time from sharing, and deleting, one folder.
        var dir = Path.Combine(Path.GetTempPath(), $"gloam-stress-{Environment.ProcessId}");
        var scene = StressLevel.Write(play, level, dir, count);
        try
        {
            play.PlayLevel(route, sceneFile: scene, frames: 600); // warm
            var loads = new List<double>();
            for (int i = 0; i < 5; i++) loads.Add(play.LoadFile(scene).TotalMilliseconds);
            int enemies = 0, chasing = 0, samples = 0;
            var ais = new List<Gloam.Game.AI>();
            Gloam.Game.Routes.RoutePlayer? ended = null;
            var m = Measure(play, f => ended = play.PlayLevel(route, i =>
            {
                f(i);
                // Samples once per game second: frames 0, 60 and so on up to 3540 give 60 samples
                // in a full run. Chasing adds up over them, so a sum of 90 is reported as 1.5 on
                // average.
                if (i % 60 != 0) return;
                ais.Clear();
                play.Engine.Scenes.ActiveScene!.FindAll(ais);
                enemies = ais.Count;
                foreach (var ai in ais) if (ai.AIState == Gloam.Game.AIState.ChasingPlayer) chasing++;
                samples++;
            }, sceneFile: scene, frames: 3600), probe);
            Report($"{level} with {enemies} enemies, {route.Level} route ({ended!.Status}), {(samples == 0 ? 0 : (double)chasing / samples):F1} chasing on average", loads, m, probe);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Total and Stages are already formatted text. BytesPerFrame is Bytes divided by Counted, and
    /// both leave out the route player's bytes, held in DriverBytes, and the frames that contained
    /// a load, held in LoadBytes.
    /// </summary>
    private sealed record Measured(int Frames, double Mean, string Total, string[] Stages, double BytesPerFrame, int Gen0, int LoadFrames, long LoadBytes,
        long Bytes, int Counted, long DriverBytes);

    /// <summary>
    /// The order must match the indexes into parts in Measure, which pairs names and times by
    /// position; the length also sizes its arrays.
    /// </summary>
    private static readonly string[] Stages = ["input", "fixed", "behaviours", "routines", "animation", "agents", "after", "tweens", "late", "audio", "render", "end"];

    /// <summary>
    /// Calls run once, passing it a callback that must be invoked after each frame with that
    /// frame's index. Times are kept for each frame, but bytes only for frames clear of the first
    /// second and of loads. The allocation counter covers the calling thread alone, so the frames
    /// must run on it.
    /// </summary>
    private static Measured Measure(RoutePlay play, Action<Action<int>> run, AllocationProbe? probe)
    {
        var total = new List<long>(4096);
        var stages = new List<long>[Stages.Length];
        for (int i = 0; i < stages.Length; i++) stages[i] = new List<long>(4096);
        long allocated = 0, driver = 0;
        int counted = 0;
        // the route player's own messages are the driver's, not the game's: counted apart
        var player = play.CurrentRoute;
        long d0 = player?.OwnBytes ?? 0;
        // Clears garbage left by the warm-up first, so it does not trigger collections that would
        // be charged to the run. The baseline count is read afterwards to exclude this forced one.
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long a0 = 0;
        var parts = new long[Stages.Length];
        // A scene load inside the run (the exit to the next level, a restart after being caught) is a load, timed
        // on its own: its frame and the first second after it are left out of the per-frame figure.
        int lastLoad = -1000, loadFrames = 0;
        long loadBytes = 0;
        // Raised by the scene event and consumed by the next frame callback, which decides whether
        // that load opened the run or happened inside it.
        bool loaded = false;
        Action<Scene> onLoad = _ => loaded = true;
        play.Engine.Scenes.SceneLoaded += onLoad;
        probe?.Clear();
        play.Engine.AllocationProbe = probe;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        run(i =>
        {
            // read first: the bench's own lists growing are not the frame's
            long a = GC.GetAllocatedBytesForCurrentThread();
            // a new level's player starts from nothing
            if (play.CurrentRoute != player) { player = play.CurrentRoute; d0 = 0; }
            long d = player?.OwnBytes ?? 0;
            long own = d - d0;
            var s = play.Engine.LastFrame;
            // Timings include load frames and the first second; only the byte figures below are
            // filtered. Without loads, counting starts at frame 61, and after a load at frame 500
            // it resumes at 561.
            total.Add(s.Total);
            parts[0] = s.Input; parts[1] = s.Fixed; parts[2] = s.Behaviours; parts[3] = s.Routines; parts[4] = s.Animation;
            parts[5] = s.Agents; parts[6] = s.AfterFrame; parts[7] = s.Tweens; parts[8] = s.Late; parts[9] = s.Audio;
            parts[10] = s.Render; parts[11] = s.EndFrame;
            for (int k = 0; k < parts.Length; k++) stages[k].Add(parts[k]);
            // after the first second of the level
            if (loaded && i == 0) loaded = false; // the level's own load, before its first frame
            else if (loaded) { loaded = false; lastLoad = i; loadFrames++; loadBytes += a - a0; }
            else if (i > 60 && i - lastLoad > 60) { allocated += a - a0 - own; driver += own; counted++; probe?.KeepFrame(); }
            probe?.DropFrame(); // a frame left out (kept ones are already cleared)
            // Both baselines are taken again last, so whatever this callback allocated, such as a
            // growing list, falls between two readings and is charged to no frame.
            d0 = player?.OwnBytes ?? 0;
            a0 = GC.GetAllocatedBytesForCurrentThread();
        });
        // The play outlives this call, so the probe and the handler must come off or they would
        // stay active in later loads and runs.
        play.Engine.AllocationProbe = null;
        play.Engine.Scenes.SceneLoaded -= onLoad;
        gen0 = GC.CollectionCount(0) - gen0;
        var names = new string[Stages.Length];
        for (int k = 0; k < Stages.Length; k++) names[k] = $"{Stages[k]} {Stat(stages[k])}";
        return new Measured(total.Count, MeanMs(total), Stat(total), names, counted == 0 ? 0 : (double)allocated / counted, gen0, loadFrames, loadBytes,
            allocated, counted, driver);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one load; of five, the median is the
    /// third.
    /// </summary>
    private static void Report(string name, List<double> loads, Measured m, AllocationProbe? probe)
    {
        loads.Sort();
        Console.WriteLine(string.Format(Ci, "{0}: {1} frames  load median {2:F1} ms (min {3:F1}, max {4:F1})  frame {5}  alloc {6:F0} B/frame after 1 s ({8} B in {9} frames)  gen0 {7}",
            name, m.Frames, loads[loads.Count / 2], loads[0], loads[^1], m.Total, m.BytesPerFrame, m.Gen0, m.Bytes, m.Counted));
        if (m.DriverBytes > 0)
            Console.WriteLine(string.Format(Ci, "    the route player's own messages: {0} B, left out", m.DriverBytes));
        if (m.LoadFrames > 0)
            Console.WriteLine(string.Format(Ci, "    {0} scene load(s) inside the run, {1:F1} MB allocated in their frames (left out of the per-frame figure with the second after each)",
                m.LoadFrames, m.LoadBytes / 1048576.0));
        Console.WriteLine("    " + string.Join("\n    ", m.Stages));
        if (probe != null) AllocationSources(probe);
    }

    /// <summary>Where the counted frames' bytes went: the stages, then the hooks and callbacks, largest first.</summary>
    private static void AllocationSources(AllocationProbe probe)
    {
        int frames = Math.Max(1, probe.KeptFrames);
        var totals = probe.Totals();
        if (totals.Count == 0) { Console.WriteLine($"    allocations: none in {probe.KeptFrames} counted frames"); return; }
        Console.WriteLine($"    allocations in {probe.KeptFrames} counted frames (B/frame, frames that allocated, bytes):");
        foreach (var stage in new[] { true, false })
        {
            // Each pass prints at most 15 rows. The counter moves only for rows of the pass's own
            // kind, because the type test comes first.
            int shown = 0;
            foreach (var (source, bytes, hit) in totals)
            {
                if ((source.Type == null) != stage || shown++ >= 15) continue;
                Console.WriteLine(string.Format(Ci, "      {0,-60} {1,9:F1} {2,6} {3,10}", source, (double)bytes / frames, hit, bytes));
            }
        }
    }

    /// <summary>Where a level's load goes: reading and compiling its file, its prefabs, building its objects, the walkable area, the static merge.</summary>
    private static void LoadBreakdown(RoutePlay play, string level)
    {
        var loader = play.Loader;
        var entry = play.Engine.Project.FindScene(level)!;
        // Median of n runs, so a single slow run does not skew the figure.
        static double Time(Action a, int n = 5)
        {
            var t = new List<double>();
            for (int i = 0; i < n; i++)
            {
                var sw = Stopwatch.StartNew();
                a();
                t.Add(sw.Elapsed.TotalMilliseconds);
            }
            t.Sort();
            return t[n / 2];
        }
        double warm = Time(() => loader.TryPrepare(entry, out _, out _));
        // Clearing the cache inside the timed action makes each run cold. The last one leaves the
        // cache filled again, so the full loads timed next are warm and can be compared with the
        // warm figure.
        double cold = Time(() => { loader.ClearCache(); loader.TryPrepare(entry, out _, out _); });
        double total = Time(() => play.Load(level));
        // Read after the last timed load, so the two steps below work on the scene it left active.
        var scene = play.Engine.Scenes.ActiveScene!;
        double nav = Time(() => play.Engine.Navigation.BuildFromScene(scene));
        var statics = new List<Gloam.Engine.Rendering.MeshRenderer>();
        foreach (var r in scene.FindAll<Gloam.Engine.Rendering.MeshRenderer>()) if (r.isStatic && r.IsActiveAndEnabled) statics.Add(r);
        double merge = Time(() => Gloam.Engine.Rendering.StaticBatcher.Build(statics, play.Engine.Rendering.Meshes));
        // Parts are found by subtraction: warm 4, cold 10 and total 30 ms give 6 for prefabs and
        // 26 for building. The medians are timed separately, so noise could make a difference
        // negative; it is then shown as 0.
        Console.WriteLine(string.Format(Ci,
            "    load {0:F1} ms: scene file read and compiled {1:F1} ms, prefabs read and compiled the first time {2:F1} ms more, "
            + "objects built and started {3:F1} ms, of which walkable area {4:F1} ms, static merge of {5} renderers (done at the first drawn frame) {6:F1} ms",
            total, warm, Math.Max(0, cold - warm), Math.Max(0, total - warm), nav, statics.Count, merge));
    }

    private static double MeanMs(List<long> ticks)
    {
        double sum = 0;
        foreach (var t in ticks) sum += t;
        return ticks.Count == 0 ? 0 : sum / ticks.Count * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Gives the first three fields of the Linux load file, or "?" where it does not exist, since a
    /// missing file or folder raises an IOException.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// The time limit is checked only between whole loops, so a run ends some way past it. The exit
    /// code depends on logged errors and engine exceptions; heap growth is printed but does not
    /// fail the run.
    /// </summary>
    public static int Soak(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], Ci) : 10;
        var content = Paths.Content();
        var routes = Route.All(content);
        var levels = RoutePlay.LevelRoutes(content).ConvertAll(r => Gloam.Game.Routes.Route.Load(r.File));
        using var play = new RoutePlay(content);
        var sw = Stopwatch.StartNew();
        int loops = 0;
        long frames = 0;
        double first = 0, last = 0;
        double firstGameSeconds = 0;
        while (sw.Elapsed.TotalMinutes < minutes)
        {
            foreach (var r in routes) play.Play(r, _ => frames++);
            foreach (var l in levels) play.PlayLevel(l, _ => frames++);
            play.Engine.Scenes.CreateScene("Empty");
            loops++;
            last = Heap();
            // The baseline waits for the second loop, so that caches filled by the first are not
            // taken for growth.
            if (loops == 2) { first = last; firstGameSeconds = frames / 60.0; }
            if (loops % 20 == 0) Console.WriteLine(string.Format(Ci, "{0} loops, {1:F0} min of play, heap {2:F2} MB", loops, frames / 3600.0, last / 1048576.0));
        }
        // Game time since the baseline, not clock time. A baseline at 36,000 frames and an end at
        // 252,000 make one hour, so a heap going from 50 to 51 MB reads as 1 MB per hour.
        double hours = (frames / 60.0 - firstGameSeconds) / 3600.0;
        int errors = 0;
        foreach (var _ in play.Harness.Log.Errors) errors++;
        Console.WriteLine(string.Format(Ci, "{0} loops of {1} routes, {2} frames ({3:F1} min of play) in {4:F1} min; errors {5}; exceptions {6}",
            loops, routes.Count + levels.Count, frames, frames / 3600.0, sw.Elapsed.TotalMinutes, errors, play.Engine.ExceptionCount));
        Console.WriteLine(string.Format(Ci, "heap after loop 2 {0:F3} MB, at the end {1:F3} MB: {2:F3} MB per hour of play",
            first / 1048576.0, last / 1048576.0, hours > 0 ? (last - first) / 1048576.0 / hours : 0));
        return errors == 0 && play.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// Objects with finalizers survive the collection that finds them dead, so collecting and
    /// waiting repeat to free them and what they held.
    /// </summary>
    private static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in frame order, and gives "-" when there are none.
    /// </summary>
    private static string Stat(List<long> ticks)
    {
        if (ticks.Count == 0) return "-";
        var a = ticks.ToArray();
        Array.Sort(a);
        double ms = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in a) mean += t;
        mean = mean / a.Length * ms;
        // Nearest-rank percentile: 200 samples use index 197, the third slowest. With fewer than
        // 100 samples it equals the maximum.
        double p99 = a[Math.Min(a.Length - 1, (int)Math.Ceiling(a.Length * 0.99) - 1)] * ms;
        return string.Format(Ci, "mean {0:F3} p99 {1:F3} max {2:F3} ms", mean, p99, a[^1] * ms);
    }

    private static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
