/*
 * Generates a repeatable navigation level and measures building it, querying paths on it and
 * moving agents through it. NavBenchLevel supplies the geometry and the query pairs from fixed
 * random seeds. The pairs are found by querying the navigation system, so each setup must build
 * the level before asking for them. The path benchmarks share one NavPath, and both they and the
 * agents walk round a ring of 256 pairs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Bench.Navigation;

/// <summary>A 40 x 40 level with 300 boxes (walls, pillars, crates) and a sealed room nothing can reach.</summary>
internal static class NavBenchLevel
{
    /// <summary>
    /// The box count includes the two walls of the sealed room but not the floor, so 300 gives 298
    /// random boxes. All of them draw from one random sequence, so adding or reordering a draw
    /// changes every later box.
    /// </summary>
    public static NavBuildInput Create(float cellSize = 0.1f, int boxes = 300, int seed = 7)
    {
        var input = new NavBuildInput();
        input.Settings.CellSize = cellSize;
        // The top of the floor is at y = 0, the height used for the query points.
        input.AddBox(NavBox.FromMinMax(new Vector3(0, -0.2f, 0), new Vector3(40, 0, 40)));
        // sealed room in one corner
        input.AddBox(NavBox.FromMinMax(new Vector3(34, 0, 34), new Vector3(40, 3, 34.2f)));
        // The two walls meet at (34, 34) and run to the floor's edge at 40, closing off the corner
        // that holds the unreachable target (37, 37).
        input.AddBox(NavBox.FromMinMax(new Vector3(34, 0, 34), new Vector3(34.2f, 3, 40)));
        var rng = new Random(seed);
        for (int i = 2; i < boxes; i++)
        {
            float x = (float)rng.NextDouble() * 32f + 1f, z = (float)rng.NextDouble() * 32f + 1f;
            // Every third box is a wall and its parity picks the direction: i = 6 runs along x, i
            // = 9 along z. Walls are 3 to 7 long and stay axis-aligned, while the other boxes are
            // smaller and get a random yaw.
            bool wall = i % 3 == 0;
            var half = wall
                ? (i % 2 == 0 ? new Vector3(1.5f + (float)rng.NextDouble() * 2f, 1.5f, 0.1f) : new Vector3(0.1f, 1.5f, 1.5f + (float)rng.NextDouble() * 2f))
                : new Vector3(0.2f + (float)rng.NextDouble() * 0.4f, 0.3f + (float)rng.NextDouble() * 0.6f, 0.2f + (float)rng.NextDouble() * 0.4f);
            var rot = wall ? Quaternion.Identity : GMath.Euler(0, (float)rng.NextDouble() * 90f, 0);
            // Centring the box at its half height stands it on the floor. Wall tops are marked as
            // not walkable.
            input.AddBox(new NavBox(new Vector3(x, half.Y, z), half, rot, walkable: !wall));
        }
        return input;
    }

    /// <summary>Reachable point pairs spread over the level.</summary>
    public static (Vector3, Vector3)[] Pairs(NavigationSystem nav, int count, int seed = 3)
    {
        var rng = new Random(seed);
        var list = new List<(Vector3, Vector3)>();
        var path = new NavPath();
        // Draws until enough pairs pass, so the level must already be built and contain reachable
        // points, or the loop does not end.
        while (list.Count < count)
        {
            var a = new Vector3((float)rng.NextDouble() * 33f, 0, (float)rng.NextDouble() * 33f);
            var b = new Vector3((float)rng.NextDouble() * 33f, 0, (float)rng.NextDouble() * 33f);
            // The out arguments replace the random points with the sampled positions, and those
            // are what the list stores.
            if (!nav.SamplePosition(a, 0.5f, out a) || !nav.SamplePosition(b, 0.5f, out b)) continue;
            if (nav.CalculatePath(a, b, path) != NavPathStatus.Complete) continue;
            list.Add((a, b));
        }
        return list.ToArray();
    }

    /// <summary>The pair whose path is longest: a real cross-level query (the corner to corner one starts in a closed-off pocket).</summary>
    public static (Vector3, Vector3) Longest(NavigationSystem nav, (Vector3, Vector3)[] pairs)
    {
        var path = new NavPath();
        // Starting at -1 lets even a path of length zero win over the initial value. Equal lengths
        // keep the earlier pair, and the array must not be empty.
        var best = pairs[0]; float bestLen = -1;
        foreach (var p in pairs)
        {
            nav.CalculatePath(p.Item1, p.Item2, path);
            if (path.Length > bestLen) { bestLen = path.Length; best = p; }
        }
        return best;
    }

    /// <summary>A start in the open part of the level, for queries into the sealed room.</summary>
    public static Vector3 OpenStart(NavigationSystem nav)
    {
        // the pairs all start in the large connected area
        return Pairs(nav, 1)[0].Item1;
    }
}

[MemoryDiagnoser]
public class NavBuildBenchmark
{
    private NavBuildInput _input = null!;
    private Harness _h = null!;

    [Params(0.1f, 0.15f)]
    public float CellSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The input is made here so that the benchmark times only the build.
        _input = NavBenchLevel.Create(CellSize);
        _h = new Harness();
        _h.NewScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "build 40x40, 300 boxes")]
    public void Build() => _h.Engine.Navigation.Build(_input);
}

[MemoryDiagnoser]
public class NavPathBenchmark
{
    private Harness _h = null!;
    private NavigationSystem _nav = null!;
    private (Vector3, Vector3)[] _pairs = [];
    private readonly NavPath _path = new();
    private int _next;

    [Params(0.1f, 0.15f)]
    public float CellSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        _h.NewScene();
        _nav = _h.Engine.Navigation;
        _nav.Build(NavBenchLevel.Create(CellSize));
        _pairs = NavBenchLevel.Pairs(_nav, 256);
        _longest = NavBenchLevel.Longest(_nav, _pairs);
        // Uses the same default seed as the pairs above, so this is the start of the first pair.
        _open = NavBenchLevel.OpenStart(_nav);
    }

    private (Vector3, Vector3) _longest;
    private Vector3 _open;

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "path query, longest of the reachable pairs")]
    public NavPathStatus LongestReachable() => _nav.CalculatePath(_longest.Item1, _longest.Item2, _path);

    [Benchmark(Description = "path query, no path from the open area (sealed room)")]
    public NavPathStatus NoPathOpen() => _nav.CalculatePath(_open, new Vector3(37f, 0, 37f), _path);

    [Benchmark(Description = "path query, random reachable pair")]
    public NavPathStatus Query()
    {
        // The mask works because there are exactly 256 pairs: counter 256 wraps to index 0, and
        // the index stays valid even if the counter overflows to negative.
        var (a, b) = _pairs[_next++ & 255];
        return _nav.CalculatePath(a, b, _path);
    }

    /// <summary>
    /// Both ends are fixed points that were never checked for reachability, unlike the pairs, so
    /// the status need not be Complete.
    /// </summary>
    [Benchmark(Description = "path query, longest (corner to corner)")]
    public NavPathStatus Longest() => _nav.CalculatePath(new Vector3(0.6f, 0, 0.6f), new Vector3(33.4f, 0, 33.4f), _path);

    [Benchmark(Description = "path query, no path (sealed room)")]
    public NavPathStatus NoPath() => _nav.CalculatePath(new Vector3(0.6f, 0, 0.6f), new Vector3(37f, 0, 37f), _path);
}

[MemoryDiagnoser]
public class NavAgentBenchmark
{
    private Harness _h = null!;
    private NavigationSystem _nav = null!;
    private readonly List<NavAgent> _agents = new();
    private (Vector3, Vector3)[] _pairs = [];
    /// <summary>
    /// Carries on from setup, which uses pairs 0 to 19, so the first agent to arrive gets the end
    /// of pair 20.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        _h.NewScene();
        _nav = _h.Engine.Navigation;
        _nav.Build(NavBenchLevel.Create());
        _pairs = NavBenchLevel.Pairs(_nav, 256);
        _h.Scene.Build(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = s.CreateObject("Agent" + i);
                o.Transform.Position = _pairs[i].Item1;
                _agents.Add(o.AddComponent<NavAgent>());
            }
        });
        // Takes the new agents through one frame before they get a destination.
        _h.Step();
        // Agent i stands at the start of pair i and is sent to its end, so each first trip is
        // known to be reachable.
        foreach (var a in _agents) a.SetDestination(_pairs[_next++ & 255].Item2);
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(Description = "20 agents, one frame (whole engine frame)")]
    public void Frame()
    {
        // The step comes first, so an agent that gets within 0.5 of its goal in this frame is sent
        // on in the same invocation.
        _h.Step();
        // keep them walking: a new destination for whoever arrived
        for (int i = 0; i < _agents.Count; i++)
            if (_agents[i].remainingDistance < 0.5f) _agents[i].SetDestination(_pairs[_next++ & 255].Item2);
    }
}

