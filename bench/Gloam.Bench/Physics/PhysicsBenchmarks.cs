/*
 * Times the engine's ray, sphere and character queries against one repeatable level. BenchLevel
 * builds an engine holding the boxes and a player, and draws rays from a fixed seed, so runs
 * compare like with like. Each benchmark class calls it in its global setup, keeps the engine in a
 * field for the timed methods and disposes it in cleanup. The query methods walk the same 1024
 * rays, while the character methods move one controller and put it back at its starting point
 * after each batch.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Bench.Physics;

/// <summary>A level of 300 static boxes (floor, walls, crates, pillars) on a 100 x 100 area.</summary>
internal static class BenchLevel
{
    /// <summary>
    /// The crate layout comes from a fixed seed, so each call gives the same level; adding or
    /// reordering random draws reshapes the crates that follow. The caller owns the returned engine
    /// and must dispose it.
    /// </summary>
    public static Engine.Engine Build(out CharacterController player)
    {
        var engine = new Engine.Engine(new EngineOptions());
        var scene = engine.Scenes.CreateScene("PhysicsBench");
        CharacterController? cc = null;
        var rng = new Random(7);
        scene.Build(s =>
        {
            Box(s, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), 0);
            Box(s, new Vector3(-50.5f, 2, 0), new Vector3(1, 4, 102), 0);
            Box(s, new Vector3(50.5f, 2, 0), new Vector3(1, 4, 102), 0);
            Box(s, new Vector3(0, 2, -50.5f), new Vector3(102, 4, 1), 0);
            Box(s, new Vector3(0, 2, 50.5f), new Vector3(102, 4, 1), 0);
            // Counts the five boxes above, so the grid adds 295 crates and stops at 300: columns 0
            // to 18 are full (285 crates) and the last gets 10 of its 15 cells.
            int n = 5;
            for (int gx = 0; gx < 20 && n < 300; gx++)
                for (int gz = 0; gz < 15 && n < 300; gz++, n++)
                {
                    var p = new Vector3(-47.5f + gx * 5f, 0, -45f + gz * 6.4f);
                    var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f);
                    // Half the height rests the crate on the floor's top face, which lies at 0
                    // (centre -0.5, height 1).
                    p.Y = size.Y / 2;
                    Box(s, p, size, (float)rng.NextDouble() * 90f);
                }
            // the capsule walks in an open cell between crates
            var o = s.CreateObject("Player");
            o.Layer = 3;
            // Midway between the crate centres at x -47.5 and -42.5 and at z -45 and -38.6, so a
            // change to the grid spacing must move this too.
            o.Transform.Position = new Vector3(-45f, 1.05f, -41.8f);
            cc = o.AddComponent<CharacterController>();
        });
        engine.Frame(1f / 60f);
        player = cc!;
        return engine;
    }

    private static void Box(Scene s, Vector3 position, Vector3 size, float yaw)
    {
        var o = s.CreateObject("Box");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Origins stay within 48 of the centre, inside the wall faces at 50, and 0.3 to 2.8 above the
    /// floor. The small vertical part keeps rays nearly level. Nothing stops an origin from falling
    /// inside a crate.
    /// </summary>
    public static (Vector3 Origin, Vector3 Direction)[] Rays(int count)
    {
        var rng = new Random(11);
        var rays = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 96 - 48, 0.3f + (float)rng.NextDouble() * 2.5f, (float)rng.NextDouble() * 96 - 48);
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            var d = Vector3.Normalize(new Vector3(MathF.Cos(a), (float)rng.NextDouble() * 0.2f - 0.1f, MathF.Sin(a)));
            rays[i] = (o, d);
        }
        return rays;
    }
}

[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    private const int RayCount = 1024;
    private Engine.Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private (Vector3 Origin, Vector3 Direction)[] _rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchLevel.Build(out _);
        _world = _engine.Physics;
        _rays = BenchLevel.Rays(RayCount);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>
    /// Reference for Raycast: each ray is tested against the pieces of each eligible collider in
    /// turn. Time is reported per ray, and returning the count keeps the work from being optimised
    /// away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = RayCount, Baseline = true)]
    public int RaycastBruteForce()
    {
        int hits = 0;
        var colliders = _world.Colliders;
        foreach (var (o, d) in _rays)
        {
            // Starting at the range limit rejects pieces at 50 or beyond, matching the distance
            // given to Raycast.
            float best = 50f;
            bool any = false;
            for (int c = 0; c < colliders.Count; c++)
            {
                var col = colliders[c];
                if ((PhysicsWorld.DefaultRaycastLayers & (1 << col.Layer)) == 0 || col.isTrigger) continue;
                foreach (var p in col.Pieces)
                    if (p.Ray(o, d, out _, out float t) && t < best) { best = t; any = true; }
            }
            if (any) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int Raycast()
    {
        int hits = 0;
        foreach (var (o, d) in _rays)
            if (_world.Raycast(o, d, 50f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int SphereCast()
    {
        int hits = 0;
        foreach (var (o, d) in _rays)
            if (_world.SphereCast(o, 0.3f, d, 10f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, out _)) hits++;
        return hits;
    }

    /// <summary>
    /// Reused across queries, so the list's growth is not paid again for each sphere.
    /// </summary>
    private readonly List<Collider> _overlaps = new();

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int OverlapSphere()
    {
        int n = 0;
        foreach (var (o, _) in _rays)
        {
            _overlaps.Clear();
            n += _world.OverlapSphere(o, 1.5f, _overlaps, LayerMask.Everything, QueryTriggers.Ignore);
        }
        return n;
    }
}

[MemoryDiagnoser]
public class PhysicsCharacterBenchmarks
{
    private const int Moves = 1000;
    private Engine.Engine _engine = null!;
    private CharacterController _cc = null!;
    private Vector3 _home;
    /// <summary>
    /// Carries over between invocations, unlike the position: 1000 steps of 0.05 turn it by 50
    /// radians, about eight turns, so batches start from home with different headings.
    /// </summary>
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchLevel.Build(out _cc);
        // Up to 0.2 of downward travel lets the capsule settle before its position is kept as
        // home.
        for (int i = 0; i < 10; i++) _cc.Move(new Vector3(0, -0.02f, 0));
        _home = _cc.Transform.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Walking at 5 units/s and 60 frames/s, turning, against crates and floor.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public CollisionFlags Move()
    {
        CollisionFlags f = default;
        for (int i = 0; i < Moves; i++)
        {
            _angle += 0.05f;
            f = _cc.Move(new Vector3(MathF.Cos(_angle) * 0.0833f, -0.0167f, MathF.Sin(_angle) * 0.0833f));
        }
        _cc.Transform.Position = _home;
        return f;
    }

    /// <summary>Pushing into a wall corner every frame (slides, crease, step attempt).</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public CollisionFlags MoveIntoCorner()
    {
        CollisionFlags f = default;
        for (int i = 0; i < Moves; i++) f = _cc.Move(new Vector3(-0.0833f, -0.0167f, -0.0833f));
        _cc.Transform.Position = _home;
        return f;
    }
}
