using System.Collections.Concurrent;
using System.Diagnostics;
using Gloam.Engine.Audio.Synth;

namespace Gloam.Engine.Audio;

/// <summary>
/// What building the bank cost: <see cref="FromCache"/> clips were read from the disk cache (by this bank or one it
/// shared them with), <see cref="Synthesised"/> were made by this bank; the rest were made by another bank this run.
/// </summary>
public readonly record struct BankLoadStats(int Clips, int FromCache, int Synthesised, double Milliseconds);

/// <summary>
/// Every sound of the game by name, synthesised from the recipes in content/audio. A clip is made the first
/// time it is asked for, or all at once (in parallel, before the game loop) by <see cref="LoadAll"/>; clips
/// are kept on disk under the data folder so later starts only read them back.
/// </summary>
public sealed class SoundBank
{
    // Clips depend only on their recipe text, so engines in one process (tests, the start-up warm-up) share them; a
    // clip being made for one bank is waited for by another rather than made twice.
    private static readonly ConcurrentDictionary<string, Lazy<(SoundClip Clip, bool FromDisk)>> Shared = new(StringComparer.Ordinal);

    private readonly Engine? _engine;
    private readonly string? _dir;
    private readonly string? _cacheDir;
    private Dictionary<string, (Recipe Recipe, int Variant)>? _recipes;
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public SoundBank(Engine? engine, string? recipeDir, string? cacheDir)
    {
        _engine = engine;
        _dir = recipeDir;
        _cacheDir = cacheDir;
    }

    /// <summary>Every clip name the bank can give, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(Recipes.Keys);
            lock (_lock)
                foreach (var k in _clips.Keys) if (!Recipes.ContainsKey(k)) names.Add(k);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Drops the in-process clip memo so the next build reads the disk cache (tests).</summary>
    internal static void ForgetShared() => Shared.Clear();

    public bool Contains(string name) => name != null && (Recipes.ContainsKey(name) || _clips.ContainsKey(name));

    public SoundClip Get(string name)
        => TryGet(name, out var c) ? c : throw new KeyNotFoundException($"No sound named '{name}' in the sound bank.");

    public bool TryGet(string name, out SoundClip clip)
    {
        clip = null!;
        if (name == null) return false;
        lock (_lock)
            if (_clips.TryGetValue(name, out var c)) { clip = c; return true; }
        if (!Recipes.TryGetValue(name, out var entry)) return false;
        clip = Build(name, entry.Recipe, entry.Variant, out _, out _);
        lock (_lock) _clips[name] = clip;
        return true;
    }

    /// <summary>Adds a clip made elsewhere (tests, tools); it shadows a recipe of the same name.</summary>
    public void Add(SoundClip clip)
    {
        lock (_lock) _clips[clip.Name] = clip;
    }

    /// <summary>
    /// Makes every clip of the content's recipes on a worker thread (from the cache where it can), so an
    /// engine created later in the process finds them made: start-up overlaps it with opening the window.
    /// </summary>
    public static Task<BankLoadStats> WarmUp(string? contentRoot, EngineOptions options, LoadProgress? progress = null)
        => Task.Run(() => new SoundBank(null, AudioContent.FindDir(contentRoot), AudioContent.CacheDir(options)) { Progress = progress }.LoadAll());

    /// <summary>Where <see cref="LoadAll"/> counts its clips as they are made (the loading screen reads it).</summary>
    public LoadProgress? Progress { get; init; }

    private const int LongClipSamples = 1 << 20;

    /// <summary>Makes every clip now, in parallel (start-up only: the game loop has not begun).</summary>
    public BankLoadStats LoadAll()
    {
        var sw = Stopwatch.StartNew();
        var names = new List<string>(Recipes.Keys);
        // longest first so the parallel loop does not end waiting on one music track
        names.Sort((a, b) => Recipes[b].Recipe.Length.CompareTo(Recipes[a].Recipe.Length));
        var built = new SoundClip[names.Count];
        int fromCache = 0, madeHere = 0;
        // a clip's share of the bar is its length: a long track takes as long to make as many short ones
        static int Weight(Recipe r) => 1 + (int)(r.Length * 10f);
        if (Progress != null) foreach (var n in names) Progress.AddWork(Weight(Recipes[n].Recipe));
        // one clip per work item: chunking would queue several long tracks on one thread
        var order = Partitioner.Create(Enumerable.Range(0, names.Count), EnumerablePartitionerOptions.NoBuffering);
        // three at a time: every long track being made holds tens of MB of scratch, and more threads buy little
        // (the first start takes 2.5 s with three, 2.1 s with fifteen, and peaks 270 MB against 390 MB resident)
        var po = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(3, Environment.ProcessorCount) };
        Parallel.ForEach(order, po, i =>
        {
            var (recipe, variant) = Recipes[names[i]];
            built[i] = Build(names[i], recipe, variant, out bool fromDisk, out bool here);
            if (fromDisk) Interlocked.Increment(ref fromCache);
            else if (here) Interlocked.Increment(ref madeHere);
            Progress?.Step(Weight(recipe));
        });
        lock (_lock)
            for (int i = 0; i < names.Count; i++) _clips[names[i]] = built[i];
        PruneCache(names);
        // making sounds leaves a few hundred MB of scratch behind (large arrays, collected late): give it back now
        if (madeHere > 0) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var stats = new BankLoadStats(names.Count, fromCache, madeHere, sw.Elapsed.TotalMilliseconds);
        // clips another bank of this run made (the start-up warm-up) were synthesised all the same
        _engine?.Log.Info($"Sound bank ready: {stats.Clips} clips ({stats.FromCache} read from the cache, {stats.Clips - stats.FromCache} synthesised) in {stats.Milliseconds:0} ms.");
        return stats;
    }

    /// <summary>Deletes cached clips of recipes that changed or went away, so the cache does not grow with every edit.</summary>
    private void PruneCache(List<string> names)
    {
        if (_cacheDir == null || !Directory.Exists(_cacheDir)) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names) keep.Add(n + "-" + Recipes[n].Recipe.Hash + ".raw");
        try
        {
            foreach (var f in Directory.GetFiles(_cacheDir, "*.raw"))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine?.Log.Info($"Old sounds left in the cache: {ex.Message}");
        }
    }

    /// <summary>Writes every clip as a 16-bit WAV file named after it.</summary>
    public int ExportAll(string dir)
    {
        Directory.CreateDirectory(dir);
        int n = 0;
        foreach (var name in Names)
        {
            if (!TryGet(name, out var clip)) continue;
            using var f = File.Create(Path.Combine(dir, name + ".wav"));
            Wav.Write(f, clip);
            n++;
        }
        return n;
    }

    private Dictionary<string, (Recipe Recipe, int Variant)> Recipes
    {
        get
        {
            if (_recipes != null) return _recipes;
            lock (_lock)
            {
                if (_recipes != null) return _recipes;
                var map = new Dictionary<string, (Recipe Recipe, int Variant)>(StringComparer.Ordinal);
                if (_dir != null && Directory.Exists(_dir))
                {
                    var files = Directory.GetFiles(_dir, "*.json");
                    Array.Sort(files, StringComparer.Ordinal);
                    foreach (var file in files)
                    {
                        if (Path.GetFileName(file) == "mixer.json") continue;
                        try
                        {
                            foreach (var r in RecipeReader.ReadFile(file, Synthesizer.Version))
                            {
                                int v = 0;
                                foreach (var name in r.ClipNames())
                                {
                                    v = r.Variants <= 0 ? 0 : v + 1;
                                    if (map.ContainsKey(name)) _engine?.Log.Error($"{file}: sound '{name}' is defined twice; the first one is kept");
                                    else map[name] = (r, v);
                                }
                            }
                        }
                        catch (Exception ex) when (ex is ContentException or IOException)
                        {
                            _engine?.Log.Error($"Sound recipes not loaded: {ex.Message}");
                        }
                    }
                }
                _recipes = map;
                return map;
            }
        }
    }

    private SoundClip Build(string name, Recipe recipe, int variant, out bool fromDisk, out bool madeHere)
    {
        string key = name + "-" + recipe.Hash;
        bool here = false;
        var made = Shared.GetOrAdd(key, _ => new Lazy<(SoundClip, bool)>(() =>
        {
            here = true;
            var clip = Make(key, name, recipe, variant, out bool read);
            return (clip, read);
        }));
        try
        {
            var (clip, read) = made.Value;
            fromDisk = read;
            madeHere = here;
            return clip;
        }
        catch
        {
            // a failure is not kept: the next bank tries again
            Shared.TryRemove(new KeyValuePair<string, Lazy<(SoundClip Clip, bool FromDisk)>>(key, made));
            throw;
        }
    }

    private SoundClip Make(string key, string name, Recipe recipe, int variant, out bool fromCache)
    {
        fromCache = false;
        string? file = _cacheDir == null ? null : Path.Combine(_cacheDir, key + ".raw");
        if (file != null && RawCache.TryRead(file, name, out var clip))
        {
            fromCache = true;
            return clip;
        }
        clip = Synthesizer.Render(recipe, variant, name);
        // a long track's scratch (four float buffers of its length) lies in the large-object heap until a full
        // collection, and the parallel start-up makes several: collect as they finish so they do not pile up
        if (clip.Pcm.Length > LongClipSamples) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        if (file != null)
        {
            try { RawCache.Write(file, clip); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _engine?.Log.Warn($"Sound cache not written ({ex.Message}); sounds are made again next start.");
            }
        }
        return clip;
    }
}

/// <summary>Clips as raw 16-bit samples with a small header, for the start-up cache.</summary>
internal static class RawCache
{
    private const uint Magic = 0x32414C47; // "GLA2"; files of the older float format are made again

    public static bool TryRead(string path, string name, out SoundClip clip)
    {
        clip = null!;
        try
        {
            if (!File.Exists(path)) return false;
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 20 || r.ReadUInt32() != Magic) return false;
            int ch = r.ReadInt32(), rate = r.ReadInt32(), frames = r.ReadInt32();
            bool loop = r.ReadInt32() != 0;
            if (ch is < 1 or > 2 || rate <= 0 || frames < 0 || f.Length != 20 + (long)frames * ch * 2) return false;
            var samples = new short[frames * ch];
            f.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
            clip = new SoundClip(name, samples, ch, rate) { IsLoop = loop };
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return false;
        }
    }

    public static void Write(string path, SoundClip clip)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        using (var f = File.Create(tmp))
        using (var w = new BinaryWriter(f))
        {
            w.Write(Magic); w.Write(clip.Channels); w.Write(clip.SampleRate); w.Write(clip.Frames); w.Write(clip.IsLoop ? 1 : 0);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm.AsSpan()));
        }
        File.Move(tmp, path, overwrite: true);
    }
}

public static class Wav
{
    public static void Write(Stream s, SoundClip clip)
    {
        using var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Pcm.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var x in clip.Pcm) w.Write(x);
    }

    /// <summary>Reads 16-bit or float PCM WAV (tools and tests).</summary>
    public static SoundClip Read(Stream s, string name)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int ch = 0, rate = 0, bits = 0, format = 0;
        while (s.Position < s.Length)
        {
            var id = new string(r.ReadChars(4));
            int len = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); ch = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (len > 16) r.ReadBytes(len - 16);
            }
            else if (id == "data")
            {
                if (ch == 0) throw new InvalidDataException("data before fmt");
                int count = len / (bits / 8);
                var samples = new short[count - count % ch];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = format == 3 && bits == 32 ? SoundClip.Quantize(r.ReadSingle()) : bits == 16 ? r.ReadInt16() : throw new InvalidDataException($"unsupported {bits}-bit format {format}");
                return new SoundClip(name, samples, ch, rate);
            }
            else r.ReadBytes(len + (len & 1));
        }
        throw new InvalidDataException("no data chunk");
    }
}
