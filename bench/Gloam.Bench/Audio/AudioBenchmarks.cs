using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Bench.Audio;

/// <summary>An engine whose scene holds this many looping, pitched emitters scattered round the listener.</summary>
internal static class MixRig
{
    public static Gloam.Engine.Engine Start(int voices, float height, params string[] clips)
    {
        var engine = new Gloam.Engine.Engine();
        var scene = engine.Scenes.CreateScene("bench");
        scene.CreateObject("ears").AddComponent<AudioListener>();
        var bank = engine.Audio.Bank;
        var rng = new Random(5);
        for (int i = 0; i < voices; i++)
        {
            var o = scene.CreateObject("emitter" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * height, rng.NextSingle() * 30 - 15);
            var src = new AudioSource
            {
                clip = bank.Get(clips[i % clips.Length]),
                loop = true,
                spatialBlend = 1f,
                pitch = 0.7f + rng.NextSingle() * 0.7f,
                maxDistance = 40f,
                outputGroup = i % 2 == 0 ? "Effects" : "Ambience",
                playOnAwake = false,
            };
            o.AddComponent(src);
            src.Play();
        }
        return engine;
    }
}

/// <summary>One 10 ms block (480 frames) with 32 positioned, pitched, looping emitters, reverb and low-pass on.</summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private Gloam.Engine.Engine _engine = null!;
    private float[] _block = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = MixRig.Start(32, 0f, "enemy_breath_1", "winch_loop", "ambience_cellar", "music_menu", "footstep_wood_1", "door_open_1", "enemy_catch_1", "ambient_whisper_1");
        _engine.Audio.Mixer.TransitionTo("Muffled", 0f); // low-pass and reverb both working
        _block = new float[480 * 2];
        for (int i = 0; i < 20; i++) _engine.Audio.MixInto(_block);
    }

    [Benchmark]
    public void Mix10ms() => _engine.Audio.MixInto(_block);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>
/// One 10 ms block with 64 positioned mono voices, every one of them muffled (its low-pass working), heard with
/// both ears' delays, half of them behind the listener, with the reverb of a large room.
/// </summary>
[MemoryDiagnoser]
public class SpatialMixBench
{
    private sealed class HalfShut : IAudioOcclusion
    {
        public float Evaluate(Vector3 listener, Vector3 source) => 0.6f;
    }

    [Params(1, 64)] public int Voices;
    [Params(0f, 1f)] public float Blend;
    private Gloam.Engine.Engine _engine = null!;
    private float[] _block = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = MixRig.Start(Voices, 2f, "enemy_breath_1", "loop_wind_gap", "loop_trickle", "footstep_wood_1", "door_open_1", "enemy_catch_1", "ambient_drip_1", "loop_clock");
        foreach (var src in _engine.Scenes.ActiveScene!.FindAll<AudioSource>()) src.spatialBlend = Blend;
        _engine.Audio.Occlusion = new HalfShut();
        _engine.Audio.Mixer.TransitionTo("Chapel", 0f);
        _block = new float[480 * 2];
        for (int i = 0; i < 20; i++) _engine.Audio.MixInto(_block);
    }

    [Benchmark]
    public void Mix10ms() => _engine.Audio.MixInto(_block);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>Building the whole sound bank: from the disk cache (every start after the first) and from nothing.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SoundBankBench
{
    private string _cache = null!;
    private string _recipes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // This engine only serves to find the content directory; it is disposed when setup ends,
        // and the path outlives it.
        using var e = new Gloam.Engine.Engine();
        _recipes = e.Audio.ContentDir ?? throw new InvalidOperationException("content/audio not found");
        _cache = Directory.CreateTempSubdirectory("gloam-bench-cache-").FullName;
        new SoundBank(null, _recipes, _cache).LoadAll();
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so each timed load comes right after a forget.
    /// </summary>
    [IterationSetup]
    public void Forget() => SoundBank.ForgetShared();

    [Benchmark]
    public int FromCache() => new SoundBank(null, _recipes, _cache).LoadAll().Clips;

    /// <summary>
    /// A null cache directory leaves no disk copy to read, unlike FromCache, whose directory Setup
    /// has filled.
    /// </summary>
    [Benchmark]
    public int FirstRun() => new SoundBank(null, _recipes, null).LoadAll().Clips;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_cache, true);
}
