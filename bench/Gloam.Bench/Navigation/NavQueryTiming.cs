/*
 * Times single path queries on a generated level, once per cell size, and prints medians and tails
 * instead of one mean. Run reads the options and calls RunCell, which builds the navigation data,
 * warms up on the query pairs, optionally dumps the paths and then times each pair once. Med
 * afterwards repeats a few special queries. One NavPath is reused throughout, so its contents are
 * those of the latest query.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Bench.Navigation;

/// <summary>
/// Per-query timing of the bench level: a distribution (median, p99, max) that BenchmarkDotNet's mean over a
/// rotating set of pairs hides, plus the build time and the bytes each query allocates.
/// dotnet run -c Release --project bench/Gloam.Bench -- nav [pairs] [--cell 0.1]
/// </summary>
public static class NavQueryTiming
{
    public static int Run(string[] args)
    {
        int pairs = 2000;
        var cells = new List<float>();
        string? dump = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else if (args[i] == "--cell" && i + 1 < args.Length) cells.Add(float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture));
            else if (int.TryParse(args[i], out var n)) pairs = n;
        }
        // Without any --cell option both default sizes are measured; a given size replaces them,
        // and repeated options add up.
        if (cells.Count == 0) cells.AddRange([0.1f, 0.15f]);
        foreach (var cs in cells) RunCell(cs, pairs, dump);
        return 0;
    }

    private static void RunCell(float cellSize, int pairCount, string? dump)
    {
        using var h = new Harness();
        h.NewScene();
        var nav = h.Engine.Navigation;
        var input = NavBenchLevel.Create(cellSize);
        var builds = new double[9];
        // The same input is built nine times so that the median, index 4 after sorting, isn't
        // skewed by the slow first build. The queries below run on the last build.
        for (int i = 0; i < builds.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            nav.Build(input);
            builds[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(builds);
        var pairs = NavBenchLevel.Pairs(nav, pairCount);
        var path = new NavPath();
        foreach (var (a, b) in pairs) nav.CalculatePath(a, b, path); // warm up
        if (dump != null)
        {
            // path lengths and corner counts, to compare two versions of the search
            using var w = new StreamWriter($"{dump}.{cellSize}.txt");
            // Runs as a pass of its own before the timing, so that its string building and file
            // writes stay out of the times and the byte count.
            foreach (var (a, b) in pairs)
            {
                nav.CalculatePath(a, b, path);
                w.WriteLine($"{path.Length:F3} {path.CornerCount} {Vector3.Distance(a, b):F3} " + string.Join(" ", path.Corners.ToArray().Select(c => $"{c.X:F2},{c.Z:F2}")));
            }
        }

        // Allocated before the byte counter is read, so the array itself isn't charged to the
        // queries.
        var times = new double[pairs.Length];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Length; i++)
        {
            var (a, b) = pairs[i];
            long t = Stopwatch.GetTimestamp();
            nav.CalculatePath(a, b, path);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double mean = times.Average();
        Array.Sort(times);
        // Median of 201 runs of one query; the odd count gives a true middle element, index 100.
        // It suits a single fixed query, where one timing would be mostly noise.
        static double Med(Func<NavPathStatus> q)
        {
            var r = new double[201];
            for (int i = 0; i < r.Length; i++)
            {
                long t = Stopwatch.GetTimestamp();
                q();
                r[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            Array.Sort(r);
            return r[r.Length / 2];
        }
        double longest = Med(() => nav.CalculatePath(new Vector3(0.6f, 0, 0.6f), new Vector3(33.4f, 0, 33.4f), path));
        // With no route to the goal, the search can't stop early by arriving, so this is timed
        // apart from the reachable pairs.
        double noPath = Med(() => nav.CalculatePath(new Vector3(0.6f, 0, 0.6f), new Vector3(37f, 0, 37f), path));
        Console.WriteLine($"cell {cellSize}: {nav.WalkableCellCount} walkable cells; build median {builds[builds.Length / 2]:F1} ms (min {builds[0]:F1})");
        // Percentiles are read by truncated index from the sorted times: with 2000 pairs p99 is
        // element 1980, with 19 slower ones above it.
        Console.WriteLine($"  {pairs.Length} reachable pairs: median {times[times.Length / 2]:F1} us, mean {mean:F1}, p90 {times[(int)(times.Length * 0.9)]:F1}, p99 {times[(int)(times.Length * 0.99)]:F1}, max {times[^1]:F1}; {bytes} bytes in all");
        Console.WriteLine($"  longest (corner to corner) median {longest:F1} us; no path (sealed room) median {noPath:F1} us");
        var far = NavBenchLevel.Longest(nav, pairs);
        var open = NavBenchLevel.OpenStart(nav);
        double farT = Med(() => nav.CalculatePath(far.Item1, far.Item2, path));
        nav.CalculatePath(far.Item1, far.Item2, path);
        // Copied now because the next query overwrites `path`; the status and length printed at
        // the end belong to that later query.
        float farLen = path.Length;
        double openT = Med(() => nav.CalculatePath(open, new Vector3(37f, 0, 37f), path));
        Console.WriteLine($"  longest reachable pair ({farLen:F1} m) median {farT:F1} us; no path from the open area median {openT:F1} us ({path.Status}, {path.Length:F1} m)");
    }
}
