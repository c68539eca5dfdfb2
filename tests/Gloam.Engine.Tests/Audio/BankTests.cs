/*
 * Checks the path from sound recipe to playable clip. The shipped content is rendered once in a
 * class fixture and probed for signal quality and expected names, while small JSON recipes in
 * temporary directories exercise sharing between banks, the disk cache, weak holding and error
 * reports. Clips made by one bank are visible to others in the process, so the cache tests call
 * SoundBank.ForgetShared before each stage that must start cold, and take the counts returned by
 * LoadAll as evidence. The later classes check how scene data resolves clip names and mixer
 * assets, and how float samples become 16-bit ones.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Audio.Synth;

namespace Gloam.Engine.Tests.Audio;

/// <summary>The game's bank, built once for every test here.</summary>
public sealed class GameBank
{
    /// <summary>
    /// Fails at once when the content directory can't be found, so the tests don't run against an
    /// empty bank. The null last argument means no disk cache: the clips tested come from the
    /// recipes and not from files left by an earlier run.
    /// </summary>
    public GameBank()
    {
        Dir = AudioContent.FindDir(null) ?? throw new InvalidOperationException("content/audio not found");
        Bank = new SoundBank(null, Dir, null);
        Bank.LoadAll();
    }

    public string Dir { get; }
    public SoundBank Bank { get; }

    /// <summary>
    /// Static because xUnit collects theory data before the fixture exists. It needs only the
    /// names, which a bank knows without LoadAll, so listing the cases doesn't wait for a render.
    /// </summary>
    public static IEnumerable<object[]> Names()
        => new SoundBank(null, AudioContent.FindDir(null), null).Names.Select(n => new object[] { n });
}

/// <summary>
/// xUnit creates a new instance of this class for each test but hands them the same GameBank, so a
/// test must not change that bank.
/// </summary>
public class BankTests(GameBank game) : IClassFixture<GameBank>
{
    /// <summary>
    /// The recipes make four clips, one drone and three click variants. Four banks working alone
    /// would synthesise 16 in total; sharing brings the sum down to 4. The count also needs these
    /// recipes to be unknown to the process beforehand, so don't reuse their text and seeds in
    /// another test.
    /// </summary>
    [Fact]
    public void Banks_loading_at_once_make_each_clip_once()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-bank-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "t.json"), """
                { "sounds": [
                  { "name": "drone", "seed": 4242, "length": 2.5, "layers": [ { "osc": "saw", "freq": 110 } ] },
                  { "name": "click", "variants": 3, "seed": 4243, "length": 0.1, "layers": [ { "osc": "square", "freq": 900 } ] } ] }
                """);
            var banks = Enumerable.Range(0, 4).Select(_ => new SoundBank(null, dir, null)).ToArray();
            // Holds each worker until all four have arrived, so that the LoadAll calls overlap
            // instead of running one after another.
            using var go = new Barrier(banks.Length);
            // The degree of parallelism must match the barrier's count. If one worker had to take
            // two banks, it would wait at the first for a signal that only it could give later,
            // and the test would hang.
            var stats = banks.AsParallel().WithDegreeOfParallelism(banks.Length).Select(b => { go.SignalAndWait(); return b.LoadAll(); }).ToArray();
            Assert.Equal(4, stats.Sum(s => s.Synthesised));
            // Compares references, not samples: equal clips rendered twice would fail here.
            foreach (var name in banks[0].Names)
                Assert.All(banks, b => Assert.Same(banks[0].Get(name), b.Get(name)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs once per clip name and measures offset, peak and loudness over the whole clip, then the
    /// seam if the clip loops.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameBank.Names), MemberType = typeof(GameBank))]
    public void Every_clip_is_clean(string name)
    {
        var clip = game.Bank.Get(name);
        var s = Array.ConvertAll(clip.Pcm, x => x / SoundClip.FullScale);
        int ch = clip.Channels;
        Assert.True(clip.Frames > 0);

        float peak = 0; double sq = 0;
        for (int c = 0; c < ch; c++)
        {
            double sum = 0;
            // Samples are interleaved, so channel c is every ch-th value starting at c. The offset
            // sum restarts for each channel, since opposite offsets in two channels would
            // otherwise cancel; peak and energy run across all channels.
            for (int i = c; i < s.Length; i += ch) { sum += s[i]; sq += s[i] * s[i]; peak = MathF.Max(peak, MathF.Abs(s[i])); }
            Assert.True(Math.Abs(sum / clip.Frames) < 0.002, $"DC offset {sum / clip.Frames} on channel {c}");
        }
        // The tiny addend keeps the logarithm finite for pure silence, which comes out at -200 dB
        // and fails the loudness check with a readable number.
        double rmsDb = 10 * Math.Log10(sq / s.Length + 1e-20);
        // A ceiling of -1 dBFS is a peak of about 0.891 of full scale; the extra 0.001 dB absorbs
        // rounding.
        Assert.True(20 * MathF.Log10(peak) <= -1f + 1e-3f, $"peak {20 * MathF.Log10(peak):0.00} dBFS");
        Assert.True(rmsDb > -40, $"RMS {rmsDb:0.0} dBFS: silent by mistake?");

        if (!clip.IsLoop) return;
        for (int c = 0; c < ch; c++)
        {
            // Collects the size of each step between neighbouring frames in one channel, to learn
            // how far this waveform normally moves in one sample. Noisy clips earn a larger
            // allowance than smooth ones.
            var diffs = new float[clip.Frames - 1];
            for (int i = 1; i < clip.Frames; i++) diffs[i - 1] = MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]);
            Array.Sort(diffs);
            // Takes the 99th percentile instead of the maximum, so that a few sharp transients
            // can't excuse a bad seam. With 48000 frames there are 47999 steps, and the sorted
            // index is 47519.
            float typical = diffs[(int)(diffs.Length * 0.99)];
            // The step a looping player makes from the last frame back to the first. It may be
            // half as large again as the typical step, plus a small constant that matters when the
            // clip is nearly still.
            float join = MathF.Abs(s[c] - s[(clip.Frames - 1) * ch + c]);
            Assert.True(join <= typical * 1.5f + 1e-4f, $"loop join {join} against a 99th-percentile step of {typical} on channel {c}");
        }
    }

    /// <summary>
    /// Names with a numeric suffix are built in loops: seven surfaces, four variants, and walking
    /// and crouching forms give 56 footsteps alone. A sound renamed in the content must be renamed
    /// here too.
    /// </summary>
    [Fact]
    public void The_bank_holds_every_sound_the_game_asks_for()
    {
        var names = new List<string>();
        foreach (var surface in new[] { "default", "wood", "metal", "stone", "earth", "water", "carpet" })
            for (int i = 1; i <= 4; i++) { names.Add($"footstep_{surface}_{i}"); names.Add($"footstep_{surface}_crouch_{i}"); }
        for (int i = 1; i <= 4; i++) names.Add($"enemy_footstep_{i}");
        for (int i = 1; i <= 3; i++)
        {
            names.AddRange([$"door_open_{i}", $"door_close_{i}", $"door_locked_{i}", $"door_bang_{i}", $"door_force_{i}", $"screw_turn_{i}",
                            $"ambient_drip_{i}", $"ambient_creak_{i}", $"ambient_knock_{i}", $"ambient_whisper_{i}", $"ambient_scratch_{i}",
                            $"enemy_breath_{i}", $"enemy_chase_breath_{i}", $"enemy_notice_{i}", $"enemy_scream_{i}", $"enemy_attack_{i}",
                            $"enemy_catch_{i}", $"enemy_door_break_{i}"]);
        }
        names.AddRange(["enemy_catch_hit", "door_crash", "scare_scream", "loop_clock", "loop_wind_gap", "loop_trickle",
            "key_pickup", "item_pickup", "paper_rustle", "lever_clunk", "screw_squeak", "winch_lower", "winch_raise", "winch_loop", "rope_creak",
            "chase_layer_1", "chase_layer_2", "chase_layer_3", "stinger_detect", "stinger_chase_end",
            "ambience_house", "ambience_cellar", "ambience_workshop", "ambience_yard", "ambience_tunnels", "ambience_chapel",
            "music_menu", "music_level_failed", "level_complete",
            "ui_click", "ui_swipe", "ui_dropdown_open", "ui_dropdown_close", "ui_dropdown_select"]);
        // Gathers the absent names first, so that one failure lists them together instead of
        // stopping at the first.
        var missing = names.Where(n => !game.Bank.Contains(n)).ToList();
        Assert.Empty(missing);
        foreach (var loop in new[] { "enemy_breath_1", "winch_loop", "chase_layer_1", "ambience_house", "ambience_chapel", "music_menu", "loop_clock" })
            Assert.True(game.Bank.Get(loop).IsLoop, loop);
        // Four variants exist per surface, so a fifth is a miss. TryGet reports a miss by
        // returning false, while Get throws.
        Assert.False(game.Bank.TryGet("footstep_wood_5", out _));
        Assert.Throws<KeyNotFoundException>(() => game.Bank.Get("nope"));
    }

    /// <summary>
    /// Renders a shipped recipe afresh and expects the very samples the bank holds, which rules out
    /// unseeded randomness in the synthesiser.
    /// </summary>
    [Fact]
    public void Variants_differ_and_the_same_recipe_renders_the_same_samples()
    {
        var a = game.Bank.Get("footstep_wood_1").Pcm;
        var b = game.Bank.Get("footstep_wood_2").Pcm;
        Assert.NotEqual(a, b);
        var recipe = RecipeReader.ReadFile(Path.Combine(game.Dir, "footsteps.json"), Synthesizer.Version).First(r => r.Name == "footstep_wood");
        // Variant 1 is the clip with the suffix _1. The different name shows that the samples
        // don't depend on what the clip is called.
        Assert.Equal(a, Synthesizer.Render(recipe, 1, "again").Pcm);
    }

    /// <summary>
    /// Walks one recipe of two variants through a cold start, sharing, a warm start and a damaged
    /// cache. The stages depend on each other's files, so their order matters.
    /// </summary>
    [Fact]
    public void Clips_come_back_from_the_disk_cache_and_export_as_wav()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-bank-").FullName;
        try
        {
            var recipes = Path.Combine(dir, "recipes");
            Directory.CreateDirectory(recipes);
            File.WriteAllText(Path.Combine(recipes, "t.json"), """
                { "name": "tone", "variants": 2, "seed": 77, "length": 0.2,
                  "layers": [ { "osc": "saw", "freq": 300, "vary": { "freq": 0.2 }, "env": { "a": 0.01, "d": 0.1, "s": 0.3, "r": 0.05 } } ] }
                """);
            var cache = Path.Combine(dir, "cache");
            Directory.CreateDirectory(cache);
            File.WriteAllBytes(Path.Combine(cache, "tone_1-0123456789abcdef.raw"), [0]); // left by an older recipe
            SoundBank.ForgetShared();
            var first = new SoundBank(null, recipes, cache).LoadAll();
            Assert.Equal(2, first.Synthesised);
            // Two files and not three: the outdated tone_1 file planted above was removed when the
            // new ones were written.
            Assert.Equal(2, Directory.GetFiles(cache, "*.raw").Length);
            // a bank that finds the clips made by another this run did not read them from the cache either
            var sharing = new SoundBank(null, recipes, cache).LoadAll();
            Assert.Equal((0, 0), (sharing.FromCache, sharing.Synthesised));

            // Drops the clips held in memory; without this the next bank would share them and
            // report zero reads from the cache.
            SoundBank.ForgetShared();
            var second = new SoundBank(null, recipes, cache);
            var stats = second.LoadAll();
            Assert.Equal(2, stats.FromCache);

            // a damaged cache file is rebuilt, not trusted
            var file = Directory.GetFiles(cache, "tone_1-*.raw")[0];
            // Only tone_1 is damaged, so the next load must synthesise exactly one clip and still
            // take tone_2 from its file.
            File.WriteAllBytes(file, [1, 2, 3]);
            SoundBank.ForgetShared();
            var third = new SoundBank(null, recipes, cache);
            Assert.Equal(1, third.LoadAll().Synthesised);
            // The second bank got its clip from the intact file and the third rendered its own, so
            // equality shows that both routes give the same samples.
            Assert.Equal(second.Get("tone_1").Pcm, third.Get("tone_1").Pcm);

            var wavDir = Path.Combine(dir, "wav");
            Assert.Equal(2, second.ExportAll(wavDir));
            using var f = File.OpenRead(Path.Combine(wavDir, "tone_2.wav"));
            var back = Wav.Read(f, "tone_2");
            var orig = second.Get("tone_2");
            Assert.Equal(orig.Frames, back.Frames);
            // Spot-checks every 97th sample; the frame counts compared just before keep the index
            // within both clips.
            for (int i = 0; i < orig.Frames; i += 97) Assert.Equal(orig.Pcm[i], back.Pcm[i]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Follows the lifetime of clips through weak references and forced collections. A strong
    /// reference left in a local would keep a clip alive and spoil the result, so take care when
    /// adding variables here.
    /// </summary>
    [Fact]
    public void A_long_clip_in_the_cache_is_let_go_once_nothing_uses_it_and_read_back_when_named_again()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-bank-").FullName;
        try
        {
            var recipes = Path.Combine(dir, "recipes");
            Directory.CreateDirectory(recipes);
            // 12 s of mono at 48 kHz is past the length held only while used; the blip is not
            File.WriteAllText(Path.Combine(recipes, "t.json"), """
                { "sounds": [ { "name": "bed", "seed": 5, "length": 12, "loop": true, "layers": [ { "osc": "pink" } ] },
                              { "name": "blip", "length": 0.1, "layers": [ { } ] } ] }
                """);
            SoundBank.ForgetShared();
            var bank = new SoundBank(null, recipes, Path.Combine(dir, "cache"));
            bank.LoadAll();
            var (bed, blip) = Weakly(bank);
            Collect();
            Assert.False(bed.TryGetTarget(out _), "the long clip is still held with nothing using it");
            Assert.True(blip.TryGetTarget(out _), "a short clip is held for good");

            // named again it is read back whole, and held while in use
            var again = bank.Get("bed");
            Collect();
            Assert.Same(again, bank.Get("bed"));
            var recipe = RecipeReader.ReadFile(Path.Combine(recipes, "t.json"), Synthesizer.Version).First(r => r.Name == "bed");
            Assert.Equal(Synthesizer.Render(recipe, 0, "bed").Pcm, again.Pcm);

            // gone from the cache as well: made again rather than lost
            GC.KeepAlive(again);
            again = null;
            Collect();
            foreach (var f in Directory.GetFiles(Path.Combine(dir, "cache"), "bed-*.raw")) File.Delete(f);
            // 12 s at 48000 frames per second is 576000 frames, with one frame of tolerance for
            // rounding.
            Assert.Equal(recipe.Length * 48000, bank.Get("bed").Frames, 1f);

            // a later start with both in the cache does not read the long one at all: the scene that names it does
            var cache = Path.Combine(dir, "cache");
            SoundBank.ForgetShared();
            // This load makes sure both clips are in the cache again after the deletion above; the
            // memory is then cleared so that the next bank starts warm from disk alone.
            new SoundBank(null, recipes, cache).LoadAll();
            SoundBank.ForgetShared();
            var warm = new SoundBank(null, recipes, cache);
            // The long clip counts as coming from the cache although its samples haven't been read
            // yet.
            Assert.Equal(2, warm.LoadAll().FromCache);
            var file = Assert.Single(Directory.GetFiles(cache, "bed-*.raw"));
            var bytes = File.ReadAllBytes(file);
            // Overwriting the samples after LoadAll tells the two moments apart: sound would mean
            // an early read, silence means the file was read at Get.
            Array.Clear(bytes, 20, bytes.Length - 20); // the header stays: a whole clip of silence
            File.WriteAllBytes(file, bytes);
            Assert.True(warm.Get("bed").Pcm.All(x => x == 0), "the clip was read before it was named");

            // without a cache there is nothing to read back from: kept
            SoundBank.ForgetShared();
            var memoryOnly = new SoundBank(null, recipes, null);
            memoryOnly.LoadAll();
            var (kept, _) = Weakly(memoryOnly);
            Collect();
            Assert.True(kept.TryGetTarget(out _));
        }
        finally { Directory.Delete(dir, true); }

        // The second pass frees objects that became unreachable only once the finalizers of the
        // first had run.
        static void Collect() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
    }

    // out of line, so no local of the caller keeps the clips alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference<SoundClip> Bed, WeakReference<SoundClip> Blip) Weakly(SoundBank bank)
        => (new WeakReference<SoundClip>(bank.Get("bed")), new WeakReference<SoundClip>(bank.Get("blip")));

    /// <summary>
    /// Each case pairs one defect with the text its message must contain, including the place, such
    /// as layers[0].osc. The misspelt key is deliberate: an unknown property is an error and isn't
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "layers": [ { "osc": "kazoo" } ] }""", "layers[0].osc: unknown oscillator 'kazoo'")]
    [InlineData("""{ "name": "x", "layers": [ { "notes": { "list": [ "0 H2 1" ] } } ] }""", "layers[0].notes: bad entry '0 H2 1'")]
    [InlineData("""{ "name": "x", "length": -1, "layers": [ { } ] }""", "length: expected 0..120 seconds")]
    [InlineData("""{ "name": "x", "layers": [] }""", "layers: a sound needs at least one layer")]
    [InlineData("""{ "name": "x", "lenght": 2, "layers": [ { } ] }""", "lenght")]
    public void A_bad_recipe_is_reported_with_its_file_and_place_and_the_rest_still_load(string json, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("gloam-recipe-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "bad.json"), json);
            File.WriteAllText(Path.Combine(dir, "good.json"), """{ "name": "fine", "length": 0.1, "layers": [ { } ] }""");
            // Read directly, the bad file throws. The bank below meets the same file but writes
            // the error to the engine's log and carries on with good.json.
            var ex = Assert.Throws<ContentException>(() => RecipeReader.ReadFile(Path.Combine(dir, "bad.json"), 1));
            Assert.Contains("bad.json", ex.Message);
            Assert.Contains(expected, ex.Message);

            using var h = new Testing.Harness();
            var bank = new SoundBank(h.Engine, dir, null);
            Assert.Equal(["fine"], bank.Names);
            Assert.Contains(h.Log.Errors, e => e.Contains("bad.json"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 at 440 Hz. C4 lies 9 semitones below, giving
    /// 440 * 2^(-9/12) = 261.63, and Eb2 lies 30 below, giving 77.78.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#3", 138.59f)]
    [InlineData("Eb2", 77.78f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz)
    {
        Assert.True(Synthesizer.TryNoteFrequency(note, out var f));
        // The last argument is a number of decimal places, so the values must agree when rounded
        // to 0.1 Hz.
        Assert.Equal(hz, f, 1);
    }

    /// <summary>
    /// ResolveClip answers null for an unknown name, unlike Get on the bank, which throws.
    /// </summary>
    [Fact]
    public void Scene_data_resolves_clips_by_name()
    {
        using var h = new Testing.Harness();
        Assert.NotNull(h.Engine.Audio.ContentDir);
        Assert.Equal("ui_click", h.Engine.Audio.ResolveClip("ui_click")?.Name);
        Assert.Null(h.Engine.Audio.ResolveClip("no_such_clip"));
    }
}

/// <summary>
/// Loads scenes from temporary content through the real loader, to check that names written in JSON
/// end up as the engine's own clip and mixer objects.
/// </summary>
public class AudioSceneDataTests
{
    [Fact]
    public void Scene_data_names_clips_and_sets_emitter_fields()
    {
        var assets = new Gloam.Engine.SceneData.AssetRegistry();
        using var content = new SceneData.TempContent().Scene("""
            { "id": "hinge", "components": [ { "type": "AudioSource", "clip": "door_open_2", "volume": 0.5, "pitch": 0.9,
                                                "spatialBlend": 1, "maxDistance": 12, "outputGroup": "Effects", "playOnAwake": false } ] }
            """);
        var (h, loader) = SceneData.SceneDataKit.Start(content.Root, assets);
        using var _h = h;
        // Must come before the scene is loaded, because the clip name in the JSON is looked up in
        // this registry.
        h.Engine.Audio.RegisterAssets(assets);
        h.Engine.Scenes.LoadScene("Main");
        Assert.True(h.Engine.Scenes.LoadPendingNow(), string.Join("\n", h.Log.Errors));
        var src = h.Scene.FindByDataId("hinge")!.GetComponent<AudioSource>()!;
        Assert.Same(h.Engine.Audio.Bank.Get("door_open_2"), src.clip);
        Assert.Equal((0.5f, 0.9f, 1f, 12f), (src.volume, src.pitch, src.spatialBlend, src.maxDistance));
        Assert.False(src.IsPlaying);

        // the shipped mixer's snapshots are assets too; a level picks one by name
        var mixer = assets.Resolve<AudioMixer>(AudioSystem.MixerAssetName);
        Assert.Same(h.Engine.Audio.Mixer, mixer);
        // Sorted before comparing, so the order in the mixer's data is free, but adding or
        // removing a snapshot means updating this list.
        Assert.Equal(["Cellar", "Chapel", "Muffled", "Normal", "Outdoors", "Paused", "SmallRoom", "Tunnel", "Underground"], mixer!.SnapshotNames.Order());
        Assert.True(assets.Resolve<MixerSnapshot>("Underground")!.TransitionTo(0.1f));
        // CurrentSnapshot names the target as soon as the transition starts; no time has passed
        // here.
        Assert.Equal("Underground", mixer.CurrentSnapshot);
        Assert.Null(assets.Resolve<MixerSnapshot>("Cave"));

        content.Scene("""{ "id": "hinge", "components": [ { "type": "AudioSource", "clip": "door_opne_2" } ] }""");
        // A misspelt clip makes preparation fail before the scene is entered, and the error names
        // both the wrong word and the closest real clip.
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out _, out var errors));
        Assert.Contains(errors, e => e.Contains("door_opne_2") && e.Contains("door_open_2"));
    }
}

public class ClipSampleTests
{
    /// <summary>
    /// The scale is 32767 in both directions: 0.5 gives 16383.5, which rounds to 16384, and -1
    /// gives -32767, so -32768 doesn't occur here. Infinity clips like any loud value, while NaN
    /// becomes 0.
    /// </summary>
    [Fact]
    public void Float_samples_are_rounded_to_sixteen_bits_with_loud_ones_clipped_and_nan_silent()
    {
        var clip = new SoundClip("c", [0f, 0.5f, -0.5f, 1f, -1f, 2f, -2f, float.NaN, float.PositiveInfinity], 1, 48000);
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 32767 }, clip.Pcm);
        Assert.Equal(1f, clip.Sample(3));
    }
}
