/*
 * Times whole engine frames for a set of prepared scenes and prints their cost, allocations and
 * split by stage. Run picks cases by name and hands them one after another to Measure, which
 * builds a fresh engine, lets the case fill it, warms it up and then records the frames. The small
 * behaviours and Build methods in between are the load being measured. Results are only printed:
 * the target is shown beside them and doesn't affect the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Diagnostics;
using Gloam.Engine.Tweening;

namespace Gloam.Bench;

using Engine = Gloam.Engine.Engine;

/// <summary>
/// Runs scenes headless for a number of frames and reports the frame cost (mean, 99th percentile, worst),
/// the bytes allocated per frame after warm-up, and the mean cost of each stage of the frame.
/// </summary>
public static class FrameBudget
{
    /// <summary>
    /// Target is text for the report and is compared with nothing. DiskStore gives the engine a
    /// temporary data directory, and SaveInBackground also makes Measure pace the frames in real
    /// time.
    /// </summary>
    private sealed record Case(string Name, string Target, Action<Engine> Build, bool DiskStore = false, bool SaveInBackground = false);

    private static readonly Case[] Cases =
    [
        new("behaviours-1000", "< 0.1 ms, 0 B", BuildBehaviours),
        new("tweens-500", "0 B", BuildTweens),
        new("trace-1000", "small", e => { BuildBehaviours(e); AttachTrace(e); }),
        // a settings slider dragged every frame: each frame saves the store to disk (headless runs)
        new("store-save-every-frame", "measure", BuildSlider, DiskStore: true),
        // the same drag as the window saves it: a copy handed to the writer thread a few times a second; paced at
        // 60 frames a second of real time, as the writer's pace is in real time
        new("store-save-background", "end < 2 ms", BuildSlider, DiskStore: true, SaveInBackground: true),
        new("enemies-20", "< 0.5 ms, 0 B", Enemies.EnemyField.Build),
    ];

    public static IEnumerable<string> CaseNames => Cases.Select(c => c.Name);

    private sealed class Spinner : Behaviour
    {
        public float speed = 30f;
        private float _angle;

        protected override void OnFrame()
        {
            _angle += speed * Time.DeltaTime;
            // One subtraction is enough, since the speeds set in BuildBehaviours (10 to 16) add
            // well under one degree per frame.
            if (_angle > 360f) _angle -= 360f;
        }
    }

    /// <summary>
    /// Gives the tweens something to fade; it has no frame work of its own to add to the cost.
    /// </summary>
    private sealed class Panel : Behaviour, IFadeable
    {
        public float Opacity { get; set; }
    }

    private static void BuildBehaviours(Engine e)
    {
        var scene = e.Scenes.CreateScene("Bench");
        scene.Build(s =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = s.CreateObject("o" + i);
                // Lays the objects out in rows of 32; the integer division picks the row, so
                // object 70 sits at (6, 0, 2).
                o.Transform.LocalPosition = new Vector3(i % 32, 0, i / 32);
                o.AddComponent<Spinner>().speed = 10 + i % 7;
            }
        });
    }

    private static void BuildTweens(Engine e)
    {
        var scene = e.Scenes.CreateScene("Bench");
        var panels = new List<Panel>();
        scene.Build(s =>
        {
            for (int i = 0; i < 500; i++) panels.Add(s.CreateObject("p" + i).AddComponent<Panel>());
        });
        // long enough that none ends during the run: this measures steady running tweens
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            // Spreads the 500 tweens over three kinds: 167 unscaled fades, 167 eased moves and 166
            // rotations.
            switch (i % 3)
            {
                case 0: e.Tweens.Fade(p, 1f, 1e6f).Unscaled(); break;
                case 1: e.Tweens.MoveLocal(p.Transform, new Vector3(1, 2, 3), 1e6f).SetEase(Ease.InOutSine); break;
                default: e.Tweens.RotateLocal(p.Transform, new Vector3(0, 170, 0), 1e6f); break;
            }
        }
    }

    private sealed class Slider : Behaviour
    {
        private float _value;

        protected override void OnFrame()
        {
            // The value differs from one frame to the next, so the store is handed a real change
            // each time. It climbs to 1 in about 1000 frames and starts again at 0.
            _value = _value >= 1f ? 0f : _value + 0.001f;
            Store.SetFloat("soundSaveValue", _value);
        }
    }

    private static void BuildSlider(Engine e)
    {
        var scene = e.Scenes.CreateScene("Bench");
        scene.Build(s => s.CreateObject("slider").AddComponent<Slider>());
    }

    private static void AttachTrace(Engine e)
    {
        // Writing to the null stream leaves the cost of producing the trace in the figures but no
        // disk time.
        var trace = new TraceWriter(e, Stream.Null);
        trace.AddProbe("objects", () => e.ActiveScene?.Objects.Count ?? 0);
        trace.AddProbe("paused", () => e.Time.TimeScale == 0f);
    }

    public static int Run(string[] args)
    {
        int frames = 5000, warmup = 1000;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup") warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else names.Add(args[i]);
        }
        // Names match as case-insensitive substrings, so "store" runs both store cases, and no
        // names at all means the whole list.
        var chosen = Cases.Where(c => names.Count == 0 || names.Any(n => c.Name.Contains(n, StringComparison.OrdinalIgnoreCase))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no such case; cases: " + string.Join(", ", CaseNames));
            return 2;
        }
        foreach (var c in chosen) Measure(c, frames, warmup);
        return 0;
    }

    private static void Measure(Case c, int frames, int warmup)
    {
        // The process id in the path keeps two runs at the same time out of each other's store.
        var dataDir = c.DiskStore ? Path.Combine(Path.GetTempPath(), "gloam-bench-" + Environment.ProcessId) : null;
        using var engine = new Engine(new EngineOptions { DataDir = dataDir, InMemoryStore = !c.DiskStore, SaveInBackground = c.SaveInBackground });
        c.Build(engine);
        const float dt = 1f / 60f;
        // at least a second as well: the JIT promotes hot methods to optimised code in the background
        var warm = Stopwatch.StartNew();
        // The warm-up ends only when both conditions are met: the frame count is reached and a
        // full second has passed.
        for (int i = 0; i < warmup || warm.Elapsed.TotalSeconds < 1.0; i++) engine.Frame(dt);

        // a paced case runs at most 15 s
        bool paced = c.SaveInBackground;
        // Lowered before the arrays are sized, so the sorting, percentiles and averages below see
        // measured frames only.
        if (paced) frames = Math.Min(frames, 900);
        var cost = new long[frames];
        var end = new long[frames];
        var stages = new double[10];
        long allocated = 0, worstAlloc = 0;
        int allocatingFrames = 0;
        // Clears the garbage of the build and warm-up now, so that collecting it is less likely to
        // fall into a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int writesBefore = engine.Store.WriteAttempts;
        long tick = Stopwatch.GetTimestamp(), period = Stopwatch.Frequency / 60;
        for (int i = 0; i < frames; i++)
        {
            if (paced)
            {
                // The deadline moves on from the previous deadline, not from the current time, so
                // a late frame shortens the next wait and the average pace stays at 60 a second.
                tick += period;
                while (Stopwatch.GetTimestamp() < tick) Thread.Sleep(1);
            }
            // Read outside the two timestamps to keep its own cost out of the frame time. It
            // covers this thread alone; what a writer thread allocates is not in the figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            cost[i] = t1 - t0;
            allocated += a;
            if (a > 0) allocatingFrames++;
            worstAlloc = Math.Max(worstAlloc, a);
            var s = engine.LastFrame;
            // The slots must stay in the same order as the labels in `names` further down. The
            // sums are in Stopwatch ticks and become milliseconds through toMs.
            stages[0] += s.Input; stages[1] += s.Fixed; stages[2] += s.Behaviours; stages[3] += s.Routines; stages[4] += s.AfterFrame;
            stages[5] += s.Tweens; stages[6] += s.Late; stages[7] += s.Audio; stages[8] += s.Render; stages[9] += s.EndFrame;
            end[i] = s.EndFrame;
        }
        // The two arrays are sorted separately, so after this the same index no longer means the
        // same frame in both.
        Array.Sort(cost);
        Array.Sort(end);
        double toMs = 1000.0 / Stopwatch.Frequency;
        double mean = cost.Average() * toMs;
        // Nearest-rank percentile: with 5000 frames it reads index 4949, which leaves 50 values
        // above it.
        double p99 = cost[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)] * toMs;
        double worst = cost[^1] * toMs;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "{0,-16} target {1,-14} mean {2:F4} ms  p99 {3:F4} ms  max {4:F3} ms  alloc {5:F1} B/frame ({6} of {7} frames allocated, worst {8} B)",
            c.Name, c.Target, mean, p99, worst, (double)allocated / frames, allocatingFrames, frames, worstAlloc));
        string[] names = ["input", "fixed", "behaviours", "routines", "after", "tweens", "late", "audio", "render", "end"];
        var parts = new List<string>();
        for (int i = 0; i < names.Length; i++) parts.Add(string.Format(ci, "{0} {1:F4}", names[i], stages[i] / frames * toMs));
        Console.WriteLine("                 stages (ms): " + string.Join("  ", parts));
        // the end stage holds the store's save: its worst frames are what a player feels
        if (c.DiskStore)
            Console.WriteLine(string.Format(ci, "                 end stage: p99 {0:F4} ms  max {1:F3} ms  ({2} writes in {3} frames)",
                end[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)] * toMs, end[^1] * toMs, engine.Store.WriteAttempts - writesBefore, frames));
        if (dataDir != null) Directory.Delete(dataDir, recursive: true);
    }
}
