using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Bench.Audio;

/// <summary>One 10 ms block (480 frames) with 32 positioned, pitched, looping emitters, reverb and low-pass on.</summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private Gloam.Engine.Engine _engine = null!;
    private float[] _block = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Gloam.Engine.Engine();
        var scene = _engine.Scenes.CreateScene("bench");
        var ears = scene.CreateObject("ears");
        ears.AddComponent<AudioListener>();
        var bank = _engine.Audio.Bank;
        string[] clips = ["enemy_breath_1", "winch_loop", "ambience_cellar", "music_menu", "footstep_wood_1", "door_open_1", "enemy_catch_1", "ambient_whisper_1"];
        var rng = new Random(5);
        for (int i = 0; i < 32; i++)
        {
            var o = scene.CreateObject("emitter" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15);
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
        _engine.Audio.Mixer.TransitionTo("Muffled", 0f); // low-pass and reverb both working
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
        using var e = new Gloam.Engine.Engine();
        _recipes = e.Audio.ContentDir ?? throw new InvalidOperationException("content/audio not found");
        _cache = Directory.CreateTempSubdirectory("gloam-bench-cache-").FullName;
        new SoundBank(null, _recipes, _cache).LoadAll();
    }

    [IterationSetup]
    public void Forget() => SoundBank.ForgetShared();

    [Benchmark]
    public int FromCache() => new SoundBank(null, _recipes, _cache).LoadAll().Clips;

    [Benchmark]
    public int FirstRun() => new SoundBank(null, _recipes, null).LoadAll().Clips;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_cache, true);
}
