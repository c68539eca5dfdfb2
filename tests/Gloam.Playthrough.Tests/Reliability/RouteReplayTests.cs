/*
 * Plays routes through the game to check determinism and unloading. The two replay theories play a
 * route ten times with seed 7, with a new RoutePlay for each run, and compare state hashes sampled
 * every 60 frames. The loop test instead keeps one RoutePlay for all its levels, remembers scenes
 * only through weak references, forces collection and expects none to survive. When some do,
 * HeldBy searches the object graph for the path that still leads to them.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Gloam.Engine;
using Gloam.Testing;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>Every level's route, replayed: the same seed gives the same world, and played levels leave nothing behind.</summary>
public sealed class RouteReplayTests(ITestOutputHelper output)
{
    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var r in Route.All(Level.FindContent())) data.Add(r.Name);
        return data;
    }

    /// <summary>
    /// The callback's frame index starts at 0, so samples fall on 59, 119, 179 and so on: a route
    /// of 200 frames gives three hashes, and its last 20 frames are covered by none of them.
    /// </summary>
    private static List<ulong> Hashes(Route route, ulong seed)
    {
        using var play = new RoutePlay(Level.FindContent(), seed);
        var hashes = new List<ulong>();
        play.Play(route, i => { if (i % 60 == 59) hashes.Add(play.StateHash()); });
        Assert.Equal(0, play.Engine.ExceptionCount);
        return hashes;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_route_replayed_with_the_same_seed_gives_the_same_state_every_60_frames(string name)
    {
        var route = Route.All(Level.FindContent()).Single(r => r.Name == name);
        var first = Hashes(route, 7);
        // With no or few samples the comparisons below would pass while proving little, so a route
        // must reach at least 180 frames.
        Assert.True(first.Count >= 3, $"the route ran only {first.Count * 60} frames");
        for (int run = 1; run < 10; run++)
        {
            var again = Hashes(route, 7);
            // The common prefix is compared before the counts, so a divergence is reported at the
            // first sample that differs; index 2, for example, is reported as frame 180. Runs that
            // agree but end at different times fail on the count afterwards.
            for (int i = 0; i < Math.Min(first.Count, again.Count); i++)
                Assert.True(first[i] == again[i], $"run {run}: the world differs at frame {(i + 1) * 60}");
            Assert.Equal(first.Count, again.Count);
        }
    }

    public static TheoryData<string> LevelRoutes()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in RoutePlay.LevelRoutes(Level.FindContent())) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelRoutes))]
    public void A_level_replayed_by_its_route_with_the_same_seed_gives_the_same_state_every_60_frames(string name)
    {
        var route = Gloam.Game.Routes.Route.Load(RoutePlay.LevelRoutes(Level.FindContent()).Single(r => r.Name == name).File);
        List<ulong> Run()
        {
            using var play = new RoutePlay(Level.FindContent(), 7);
            var hashes = new List<ulong>();
            var player = play.PlayLevel(route, i => { if (i % 60 == 59) hashes.Add(play.StateHash()); });
            // Without this, a route that got stuck in the same place in every run would still pass
            // as deterministic.
            Assert.Equal(Gloam.Game.Routes.RouteStatus.Finished, player.Status);
            Assert.Equal(0, play.Engine.ExceptionCount);
            return hashes;
        }
        var first = Run();
        Assert.True(first.Count >= 3, $"the route ran only {first.Count * 60} frames");
        for (int run = 1; run < 10; run++)
        {
            var again = Run();
            for (int i = 0; i < Math.Min(first.Count, again.Count); i++)
                Assert.True(first[i] == again[i], $"run {run}: the world differs at frame {(i + 1) * 60}");
            Assert.Equal(first.Count, again.Count);
        }
    }

    [Fact]
    public void Playing_every_route_and_every_level_in_a_loop_logs_no_error_and_no_old_level_stays_alive()
    {
        var routes = Route.All(Level.FindContent());
        Assert.NotEmpty(routes);
        using var play = new RoutePlay(Level.FindContent());
        var old = PlayAll(play, routes, loops: 3);
        // An object with a finalizer outlives the collection that finds it dead and is freed only
        // by a later one, so a single pass could report scenes that are merely waiting.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Empty(play.Harness.Log.Errors);
        Assert.Equal(0, play.Engine.ExceptionCount);
        var alive = old.Where(o => o.Item2.IsAlive).Select(o => o.Item1).ToList();
        output.WriteLine($"{old.Count} levels played, {alive.Count} still alive");
        Assert.True(alive.Count == 0, "still alive: " + string.Join(", ", alive) + "; held by " + string.Join(", ", HeldBy(play.Engine)));
    }

    // on failure only: a walk from the engine and every static field to the unloaded scenes still reachable
    private static IEnumerable<string> HeldBy(object root)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object, string)>();
        queue.Enqueue((root, "engine"));
        foreach (var t in Gloam.Game.GameAssembly.Assembly.GetTypes().Concat(typeof(Engine.Engine).Assembly.GetTypes()))
        {
            // Reflection cannot read a static field of an open generic type, so these are left out
            // of the roots.
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | all))
                if (f.GetValue(null) is { } v) queue.Enqueue((v, t.Name + "." + f.Name));
        }
        int found = 0;
        while (queue.Count > 0 && found < 5)
        {
            var (o, path) = queue.Dequeue();
            var type = o.GetType();
            // Identity, not Equals, decides what was visited, which ends cycles and keeps equal
            // but distinct objects apart. Conditional weak tables are skipped because an entry
            // does not by itself keep its key alive, so a path through one would mislead.
            if (!seen.Add(o) || type.IsPrimitive || o is string || type.Name.StartsWith("ConditionalWeakTable", StringComparison.Ordinal)) continue;
            if (o is Scene s && s.IsUnloaded) { found++; yield return $"{s.Name} via {path}"; continue; }
            if (o is System.Collections.IEnumerable e)
            {
                int i = 0;
                // Elements are queued as well as fields, to give readable paths such as a list's
                // [3]; the break bounds long or endless sequences.
                foreach (var x in e) { if (x != null) queue.Enqueue((x, $"{path}[{i}]")); if (++i > 10_000) break; }
            }
            // GetFields on a derived type omits private fields of its bases, hence the climb with
            // DeclaredOnly. Pointers and ref-like values are excluded because they cannot be
            // followed as ordinary objects.
            for (var tt = type; tt != null; tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.DeclaredOnly | all))
                    if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike && f.GetValue(o) is { } v && !v.GetType().IsPrimitive)
                        queue.Enqueue((v, path + "." + f.Name));
        }
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the scene ends with this call and cannot
    /// linger in a caller's frame while the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Remember(List<(string, WeakReference)> old, Scene s) => old.Add((s.Name, new WeakReference(s)));

    // in a method of its own so that no local of the caller still points at a scene
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> PlayAll(RoutePlay play, List<Route> routes, int loops)
    {
        var old = new List<(string, WeakReference)>();
        for (int loop = 0; loop < loops; loop++)
            foreach (var r in routes)
            {
                // the level itself and whatever its exit loads
                play.Play(r, i => { if (i == 0) Remember(old, play.Engine.Scenes.ActiveScene!); });
                Remember(old, play.Engine.Scenes.ActiveScene!);
            }
        // every shipped level by its own route, twice
        for (int loop = 0; loop < 2; loop++)
            foreach (var (_, file) in RoutePlay.LevelRoutes(play.Content))
            {
                play.PlayLevel(Gloam.Game.Routes.Route.Load(file), i => { if (i == 0) Remember(old, play.Engine.Scenes.ActiveScene!); });
                Remember(old, play.Engine.Scenes.ActiveScene!);
            }
        // The last scene played is in the list too, so another must take its place as the active
        // one before the caller collects.
        play.Engine.Scenes.CreateScene("Empty");
        return old;
    }
}
