/*
 * Runs SoundBank over small recipe files and a cache folder prepared with obstacles, leftovers,
 * false headers or path-like names, then looks at the statistics, the log and the files on disk.
 * Each test writes its recipes with Recipes and calls Fresh before loading, and again at the end
 * so that the next test starts without its state.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Audio.Synth;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>The sound cache on a disk that fails or fills, with files planted in it, and sounds whose names are paths.</summary>
[Collection(nameof(SoundCacheFaultTests))] // the clip memo and the cache-off record are process-wide
public sealed class SoundCacheFaultTests
{
    /// <summary>
    /// Writes one recipe file holding a short sine for each name and returns its folder. Names go
    /// through the JSON serializer so that one with a backslash, such as a\b, still gives valid
    /// JSON.
    /// </summary>
    private static string Recipes(TempDir d, params string[] names)
    {
        var dir = Path.Combine(d.Path, "recipes");
        Directory.CreateDirectory(dir);
        var list = string.Join(",", names.Select(n => $$"""{ "name": {{System.Text.Json.JsonSerializer.Serialize(n)}}, "length": 0.05, "layers": [ { "osc": "sine", "freq": 440 } ] }"""));
        File.WriteAllText(Path.Combine(dir, "s.json"), $$"""{ "sounds": [ {{list}} ] }""");
        return dir;
    }

    /// <summary>
    /// Without this, a clip kept from an earlier load could be served without touching the cache
    /// folder, and a cache turned off by one test would stay off in the next.
    /// </summary>
    private static void Fresh()
    {
        SoundBank.ForgetShared();
        SoundBank.ForgetCacheOff();
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_turns_the_cache_off_and_is_said_once()
    {
        using var d = new TempDir();
        var recipes = Recipes(d, "a", "b", "c", "d");
        var cache = Path.Combine(d.Path, "cache");
        Directory.CreateDirectory(cache);
        Fresh();
        // the first write fails the way a full disk does, half-way: the clip's file name is taken by a folder
        foreach (var n in new[] { "a", "b", "c", "d" })
        {
            // The cache file name carries the recipe's hash, so it is read here with the
            // synthesizer's version to block the exact name the bank will write.
            var recipeHash = RecipeReader.ReadFile(Path.Combine(recipes, "s.json"), Synthesizer.Version).Single(r => r.Name == n).Hash;
            Directory.CreateDirectory(Path.Combine(cache, $"{n}-{recipeHash}.raw"));
        }
        Fresh();
        using var h = new Testing.Harness();
        var stats = new SoundBank(h.Engine, recipes, cache).LoadAll();
        // The cache is only a shortcut: all four sounds are still made, and the log holds one
        // plain line and no error.
        Assert.Equal(4, stats.Clips);
        Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
        Assert.Single(h.Log.Texts, t => t.StartsWith("Sound cache off for this run", StringComparison.Ordinal));
        Assert.Empty(h.Log.Errors);
        Fresh();
    }

    [Fact]
    public void Temporaries_left_in_the_cache_by_a_dead_writer_are_removed()
    {
        using var d = new TempDir();
        var recipes = Recipes(d, "a");
        var cache = Path.Combine(d.Path, "cache");
        Directory.CreateDirectory(cache);
        // Two shapes of temporary name, with a dot or a hyphen after the number; both have to go.
        File.WriteAllBytes(Path.Combine(cache, "a-0123456789abcdef.raw.2147483646.7.tmp"), new byte[4096]);
        File.WriteAllBytes(Path.Combine(cache, "a-0123456789abcdef.raw.2147483646-00ff.tmp"), new byte[4096]);
        Fresh();
        new SoundBank(null, recipes, cache).LoadAll();
        Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
        Assert.Single(Directory.GetFiles(cache, "*.raw"));
        Fresh();
    }

    [Theory]
    [InlineData(1 << 30, 2)]   // a header claiming 2^30 stereo frames, the file's length to match
    [InlineData(int.MaxValue, 1)]
    [InlineData(-5, 1)]
    public void A_crafted_cache_header_is_not_believed_and_the_clip_is_made_again(int frames, int channels)
    {
        using var d = new TempDir();
        var recipes = Recipes(d, "a");
        var cache = Path.Combine(d.Path, "cache");
        Directory.CreateDirectory(cache);
        var hash = RecipeReader.ReadFile(Path.Combine(recipes, "s.json"), Synthesizer.Version).Single().Hash;
        var file = Path.Combine(cache, $"a-{hash}.raw");
        using (var f = new FileStream(file, FileMode.CreateNew))
        using (var w = new BinaryWriter(f))
        {
            w.Write(0x32414C47u); w.Write(channels); w.Write(44100); w.Write(frames); w.Write(0);
            // The header is five 4-byte fields, 20 bytes, followed by 2 bytes per sample. 2^30
            // frames of 2 channels give 2^32 bytes, more than an int holds, hence the cast to long
            // before multiplying. For -5 frames the length is just the 20 bytes.
            f.SetLength(20 + Math.Max(0, (long)frames * channels * 2)); // sparse
        }
        Fresh();
        var stats = new SoundBank(null, recipes, cache).LoadAll();
        Assert.Equal(1, stats.Synthesised);
        // Shows that the huge file was replaced. The -5 case is under this size from the start, so
        // there the count of synthesised clips is the real check.
        Assert.True(new FileInfo(file).Length < 1 << 20);
        Fresh();
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("/tmp/gloam-absolute-sound")]
    [InlineData("sub/name")]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void A_sound_named_by_a_path_is_left_out_reported_and_never_written(string name)
    {
        using var d = new TempDir();
        var recipes = Recipes(d, "fine", name);
        // Deep enough that a climb stays in the test folder: ../../x from here lands in data, and
        // from the export folder in the test folder itself, where the listing below would find it.
        var cache = Path.Combine(d.Path, "data", "cache", "audio");
        Fresh();
        using var h = new Testing.Harness();
        var bank = new SoundBank(h.Engine, recipes, cache);
        Assert.Equal(["fine"], bank.Names);
        Assert.Contains(h.Log.Errors, e => e.Contains("left out", StringComparison.Ordinal));
        bank.LoadAll();
        var export = Path.Combine(d.Path, "data", "export");
        Assert.Equal(1, bank.ExportAll(export));
        // nothing anywhere under the test folder but the recipes, the cache and the export
        var written = Directory.GetFiles(d.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(d.Path, f)).Order().ToList();
        Assert.All(written, f => Assert.True(f.StartsWith("recipes", StringComparison.Ordinal) || f.StartsWith(Path.Combine("data", "cache", "audio"), StringComparison.Ordinal)
            || f.StartsWith(Path.Combine("data", "export"), StringComparison.Ordinal), f));
        // Path.Combine drops its first part when the second is absolute, so a write under that
        // name would land outside the test folder, where the listing cannot see it.
        Assert.False(File.Exists("/tmp/gloam-absolute-sound.wav") || File.Exists("/tmp/gloam-absolute-sound-" + "x.raw"));
        // and the content check says so
        Assert.Single(SoundBank.Validate(recipes), e => e.Contains("left out", StringComparison.Ordinal));
        Fresh();
    }
}
