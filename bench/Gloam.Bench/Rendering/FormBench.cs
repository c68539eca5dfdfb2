using System.Diagnostics;
using System.Globalization;
using Gloam.Engine.Rendering;
using Gloam.Engine.Rendering.Forms;

namespace Gloam.Bench.Rendering;

/// <summary>
/// forms [runs] [level...]: every form of content/forms made with an empty cache (the first run of the game), then read back
/// from it; then each level loaded with a drawing backend (the counting one) and its first frame made, which is
/// when the level's forms and the Hollow's skins are fetched, with the cache warm and the process's own memo
/// forgotten, so each load reads the disk as a new start of the game would. Each level's first load bakes its light
/// into the empty cache (reported apart); the median is of the runs after it, which read the bake back.
/// </summary>
public static class FormBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], Ci) : 5;
        var content = Paths.Content();
        var data = Directory.CreateTempSubdirectory("gloam-forms-bench-").FullName;
        var cache = Path.Combine(data, "cache", "forms");
        FormLibrary.ForgetMade();
        var cold = new FormLibrary(Path.Combine(content, "forms"), cache).BuildAll();
        Console.WriteLine(string.Format(Ci, "first run: {0} forms made in {1:F0} ms ({2} built, {3} from the cache)", cold.Forms, cold.Milliseconds, cold.Built, cold.FromCache));
        FormLibrary.ForgetMade();
        var warm = new FormLibrary(Path.Combine(content, "forms"), cache).BuildAll();
        Console.WriteLine(string.Format(Ci, "warm cache: {0} forms read in {1:F0} ms ({2} from the cache)", warm.Forms, warm.Milliseconds, warm.FromCache));

        string[] levels = args.Length > 1 ? args[1..] : ["L01_Awakening", "L02_Cellar", "L03_Workshop", "L04_Yard", "L05_Tunnels", "L06_Chapel"];
        foreach (var level in levels)
        {
            var times = new List<double>();
            int triangles = 0;
            double first = 0, firstBake = 0;
            // one more than the runs: the first bakes the level's light into the empty cache, the rest read it back
            for (int i = 0; i <= runs; i++)
            {
                FormLibrary.ForgetMade();
                var counter = new NullRenderer();
                using var play = new Gloam.Testing.RoutePlay(content, configure: o => { o.Renderer = counter; o.DataDir = data; });
                var sw = Stopwatch.StartNew();
                play.Load(level);
                play.Harness.RunFrames(1);
                double ms = sw.Elapsed.TotalMilliseconds;
                var bake = play.Harness.Engine.Rendering.LastBake;
                if (i == 0) { first = ms; firstBake = bake.Milliseconds; continue; }
                if (bake.Lamps > 0 && !bake.FromCache) Console.WriteLine($"{level}: run {i} baked its light again");
                times.Add(ms);
                triangles = counter.Stats.Triangles;
            }
            times.Sort();
            Console.WriteLine(string.Format(Ci, "{0}: load and first frame {1:F1} ms (median of {2}; {3:F1} to {4:F1}), first frame's triangles {5}; the first load {6:F1} ms, its bake {7:F1} ms",
                level, times[times.Count / 2], runs, times[0], times[^1], triangles, first, firstBake));
        }
        Directory.Delete(data, true);
        return 0;
    }
}
