/*
 * Times small math helpers, the random generator and the settings store. The math methods return
 * their results so the work cannot be optimised away. The store benchmarks use an on-disk store in
 * a temporary folder that lives from setup to cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;

namespace Gloam.Bench;

using Engine = Gloam.Engine.Engine;

[MemoryDiagnoser]
public class MathBenchmarks
{
    private Quaternion _q = GMath.Euler(30, 250, 10);
    private readonly Rng _rng = new(7);
    private float _x;

    [Benchmark] public Vector3 EulerRoundTrip() => GMath.ToEuler(GMath.Euler(GMath.ToEuler(_q)));
    [Benchmark] public Quaternion Slerp() => GMath.Slerp(Quaternion.Identity, _q, 0.37f);
    /// <summary>
    /// Advancing x makes each call sample a different point.
    /// </summary>
    [Benchmark] public float Perlin() => GMath.PerlinNoise(_x += 0.13f, 4.2f);
    [Benchmark] public int RngIndex() => _rng.Index(17);
}

[MemoryDiagnoser]
public class StoreBenchmarks
{
    private Engine _engine = null!;
    private string _dir = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps two simultaneous runs out of each other's folder.
        _dir = Path.Combine(Path.GetTempPath(), "gloam-bench-store-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _engine = new Engine(new EngineOptions { DataDir = _dir, InMemoryStore = false });
        for (int i = 0; i < 20; i++) _engine.Store.SetInt("Level" + i + "_PASSED", 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, so its store is closed down before the folder is deleted.
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A setting written every frame with an unchanged value: must not touch the disk.</summary>
    [Benchmark] public void SetSameFloat() => _engine.Store.SetFloat("sensitivitySaveValue", 0.5f);

    /// <summary>A real save: temporary file, sync, rename.</summary>
    [Benchmark]
    public void SetAndFlush()
    {
        // A new value each time gives the flush a change to write.
        _engine.Store.SetInt("counter", ++_i);
        _engine.Store.Flush();
    }
}
