using System.Collections.Concurrent;
using System.Diagnostics;
using Gloam.Engine.Audio.Synth;

namespace Gloam.Engine.Audio;

/// <summary>
/// Every sound of the game by name, synthesised from the recipes in content/audio. A clip is made the first
/// time it is asked for, or all at once (in parallel, before the game loop) by <see cref="LoadAll"/>; clips
/// are kept on disk under the data folder so later starts only read them back.
/// </summary>
public sealed class SoundBank
{
    // Clips depend only on their recipe text, so engines in one process (tests, the start-up warm-up) share them; a
    // clip being made for one bank is waited for by another rather than made twice.
    private static readonly ConcurrentDictionary<string, Lazy<Made>> Shared = new(StringComparer.Ordinal);

    private readonly Engine? _engine;
    private readonly string? _dir;
    private readonly string? _cacheDir;
    private Dictionary<string, (Recipe Recipe, int Variant)>? _recipes;
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    // long clips that can be read back from the cache: held only while something plays or names them
    private readonly Dictionary<string, Made> _held = new(StringComparer.Ordinal);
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
        {
            if (_clips.TryGetValue(name, out var c)) { clip = c; return true; }
            if (_held.TryGetValue(name, out var held) && held.TryGet(out clip)) return true;
        }
        if (!Recipes.TryGetValue(name, out var entry)) return false;
        clip = Build(name, entry.Recipe, entry.Variant, need: true, out _, out _)!;
        Keep(name, clip);
        return true;
    }

    /// <summary>Keeps a clip for good, or (a long one the cache holds) only while something uses it; null for one not read yet.</summary>
    private void Keep(string name, SoundClip? clip)
    {
        lock (_lock)
        {
            var key = name + "-" + Recipes[name].Recipe.Hash;
            if (Shared.TryGetValue(key, out var made) && made.IsValueCreated && made.Value.Weak)
            {
                _held[name] = made.Value;
                _clips.Remove(name);
            }
            else if (clip != null) _clips[name] = clip;
        }
    }

    /// <summary>
    /// The clip if it is made already (here, or by the start-up's workers), without making it or waiting for it:
    /// what a scene plays once it is there (the menu's long tracks on a first start). An engine that does not make
    /// its sounds in the background makes it now, as <see cref="TryGet"/> does.
    /// </summary>
    public bool TryGetMade(string name, out SoundClip clip)
    {
        clip = null!;
        if (name == null) return false;
        if (_engine is { Options.SoundsInBackground: false } || _engine == null) return TryGet(name, out clip);
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var c)) { clip = c; return true; }
            if (_held.TryGetValue(name, out var held) && held.TryGet(out clip)) return true;
        }
        if (!Recipes.TryGetValue(name, out var entry)) return false;
        if (!Shared.TryGetValue(name + "-" + entry.Recipe.Hash, out var made) || !made.IsValueCreated) return false;
        return TryGet(name, out clip);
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
        var built = new SoundClip?[names.Count];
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
            built[i] = Build(names[i], recipe, variant, need: false, out bool fromDisk, out bool here);
            if (fromDisk) Interlocked.Increment(ref fromCache);
            else if (here) Interlocked.Increment(ref madeHere);
            Progress?.Step(Weight(recipe));
        });
        for (int i = 0; i < names.Count; i++) Keep(names[i], built[i]);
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
        // writes that failed or were cut short (a full disk, a kill) leave temporaries that would hold the room for good
        DataFile.RemoveStaleTemporaries(_cacheDir);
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

    /// <summary>
    /// Writes every clip as a 16-bit WAV file named after it. Each file replaces what had its name (a link included,
    /// which is replaced rather than written through); a clip whose name is not a plain name is left out.
    /// </summary>
    public int ExportAll(string dir)
    {
        if (File.Exists(dir)) throw new IOException($"'{dir}' is a file, not a folder");
        Directory.CreateDirectory(dir);
        int n = 0;
        foreach (var name in Names)
        {
            if (!IsFileName(name) || !TryGet(name, out var clip)) continue;
            DataFile.WriteAtomic(Path.Combine(dir, name + ".wav"), f => Wav.Write(f, clip), backupPath: null, durable: false, out _);
            n++;
        }
        return n;
    }

    /// <summary>
    /// A sound's name becomes the name of its cache and export files: letters, digits, '_' and '-' only, so no name
    /// reaches outside its folder.
    /// </summary>
    public static bool IsFileName(string name) => SceneData.JsonPath.IsPlainName(name);

    /// <summary>What is wrong with the recipes in <paramref name="recipeDir"/>, one line each (for --validate).</summary>
    public static List<string> Validate(string recipeDir)
    {
        var errors = new List<string>();
        var bank = new SoundBank(null, recipeDir, null) { _problems = errors };
        _ = bank.Recipes;
        return errors;
    }

    private List<string>? _problems;

    private void Problem(string line)
    {
        _problems?.Add(line);
        _engine?.Log.Error(line);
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
                                    if (!IsFileName(name))
                                        Problem($"{file}: sound '{Printable(name)}' left out: a sound's name may only use letters, digits, '_' and '-' (at most 64)");
                                    else if (map.ContainsKey(name)) Problem($"{file}: sound '{name}' is defined twice; the first one is kept");
                                    else map[name] = (r, v);
                                }
                            }
                        }
                        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
                        {
                            Problem($"Sound recipes not loaded: {ex.Message}");
                        }
                    }
                }
                _recipes = map;
                return map;
            }
        }
    }

    /// <summary>
    /// The clip, made once for the process; without <paramref name="need"/> (the start-up's loading) a long clip the
    /// cache holds is not read at all, and comes back null: the scene that names it reads it.
    /// </summary>
    private SoundClip? Build(string name, Recipe recipe, int variant, bool need, out bool fromDisk, out bool madeHere)
    {
        string key = name + "-" + recipe.Hash;
        bool here = false;
        SoundClip? first = null;
        var made = Shared.GetOrAdd(key, _ => new Lazy<Made>(() =>
        {
            // tens of megabytes read at every start only to be let go: a long clip in the cache waits until named
            if (!need && _cacheDir != null && Path.Combine(_cacheDir, key + ".raw") is var kept && RawCache.IsHeldWhileUsed(kept))
                return new Made(name, kept);
            here = true;
            first = Make(key, name, recipe, variant, out bool read, out string? file);
            return new Made(first, read, first.Pcm.Length >= HeldWhileUsedSamples ? file : null);
        }));
        try
        {
            var m = made.Value;
            fromDisk = m.FromDisk;
            madeHere = here;
            // the one that made it holds it until it is kept; a long clip gone since is read back from the cache
            if (first != null) return first;
            if (!need && m.Weak) return m.TryGet(out var alive) ? alive : null;
            return m.Get(() => Make(key, name, recipe, variant, out _, out _));
        }
        catch
        {
            // a failure is not kept: the next bank tries again
            Shared.TryRemove(new KeyValuePair<string, Lazy<Made>>(key, made));
            throw;
        }
    }

    /// <summary>
    /// Clips this long (half a million samples, 1 MiB, and more: the music, the ambience beds, the chase layers, most
    /// of the bank's memory) are held only while something plays or names them when the cache holds them, so a level keeps its own
    /// and not every level's; the next scene that names one reads it back.
    /// </summary>
    internal const int HeldWhileUsedSamples = 1 << 19;

    /// <summary>A clip made once for the process: held for good, or (a long one in the cache) only while in use.</summary>
    private sealed class Made
    {
        private readonly SoundClip? _strong;
        private readonly WeakReference<SoundClip>? _weak;
        private readonly string? _file;
        private readonly string _name;
        private readonly object _gate = new();

        public Made(SoundClip clip, bool fromDisk, string? file)
        {
            FromDisk = fromDisk;
            _name = clip.Name;
            _file = file;
            if (file == null) _strong = clip;
            else _weak = new WeakReference<SoundClip>(clip);
        }

        /// <summary>A long clip the cache holds, not read until something names it.</summary>
        public Made(string name, string file)
        {
            FromDisk = true;
            _name = name;
            _file = file;
            _weak = new WeakReference<SoundClip>(null!);
        }

        public bool FromDisk { get; }
        public bool Weak => _weak != null;

        public bool TryGet(out SoundClip clip)
        {
            if (_strong != null) { clip = _strong; return true; }
            return _weak!.TryGetTarget(out clip!);
        }

        public SoundClip Get(Func<SoundClip> makeAgain)
        {
            if (TryGet(out var clip)) return clip;
            lock (_gate)
            {
                if (TryGet(out clip)) return clip;
                // the file can be gone (pruned, deleted by hand): make it again rather than fail
                if (!RawCache.TryRead(_file!, _name, out clip)) clip = makeAgain();
                _weak!.SetTarget(clip);
                return clip;
            }
        }
    }

    private SoundClip Make(string key, string name, Recipe recipe, int variant, out bool fromCache, out string? onDisk)
    {
        fromCache = false;
        onDisk = null;
        string? file = _cacheDir == null ? null : Path.Combine(_cacheDir, key + ".raw");
        if (file != null && RawCache.TryRead(file, name, out var clip))
        {
            fromCache = true;
            onDisk = file;
            return clip;
        }
        clip = Synthesizer.Render(recipe, variant, name);
        // a long track's scratch (four float buffers of its length) lies in the large-object heap until a full
        // collection, and the parallel start-up makes several: collect as they finish so they do not pile up
        if (clip.Pcm.Length > LongClipSamples) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        if (file != null && CacheOn(_cacheDir!))
        {
            try { RawCache.Write(file, clip); onDisk = file; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TurnCacheOff(_cacheDir!, ex.Message);
            }
        }
        return clip;
    }

    /// <summary>Free room a cache write must leave on the disk, for the store and the log.</summary>
    internal const long KeepFreeBytes = 8L << 20;

    // per cache folder, for every bank of the process: once a write fails the cache stays off, so a full disk costs one
    // failed write (and one line), not one per sound
    private static readonly ConcurrentDictionary<string, string> OffReasons = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> OffSaid = new(StringComparer.Ordinal);

    private bool CacheOn(string dir)
    {
        if (!OffReasons.ContainsKey(dir)) return true;
        SayCacheOff(dir);
        return false;
    }

    private void TurnCacheOff(string dir, string reason)
    {
        OffReasons.TryAdd(dir, reason);
        SayCacheOff(dir);
    }

    // the warm-up bank has no log: the engine's bank says it, once per process and folder
    private void SayCacheOff(string dir)
    {
        if (_engine == null || !OffReasons.TryGetValue(dir, out var reason) || !OffSaid.TryAdd(dir, 0)) return;
        _engine.Log.Info($"Sound cache off for this run ({reason}); sounds are made again next start.");
    }

    /// <summary>Forgets that caching was turned off (tests).</summary>
    internal static void ForgetCacheOff()
    {
        OffReasons.Clear();
        OffSaid.Clear();
    }

    private static string Printable(string name)
    {
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, 80));
        foreach (var ch in name.Length > 80 ? name[..80] : name) sb.Append(char.IsControl(ch) ? '?' : ch);
        return sb.ToString();
    }
}

/// <summary>Clips as raw 16-bit samples with a small header, for the start-up cache.</summary>
internal static class RawCache
{
    private const uint Magic = 0x32414C47; // "GLA2"; files of the older float format are made again

    private const int HeaderBytes = 20;
    /// <summary>The longest clip a recipe can make is two minutes of stereo at 48 kHz; a header claiming more is not ours.</summary>
    private const long MaxFrames = 48000L * 125;

    public static bool TryRead(string path, string name, out SoundClip clip)
    {
        clip = null!;
        try
        {
            if (!File.Exists(path) || Directory.Exists(path)) return false;
            using var h = DataFile.OpenForReading(path);
            if (!TryHeader(h, out int ch, out int rate, out int frames, out bool loop)) return false;
            long samples = (long)frames * ch;
            var pcm = new short[samples];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan());
            int total = 0, n;
            while (total < bytes.Length && (n = RandomAccess.Read(h, bytes[total..], HeaderBytes + total)) > 0) total += n;
            if (total != bytes.Length) return false;
            clip = new SoundClip(name, pcm, ch, rate) { IsLoop = loop };
            return true;
        }
        // a pipe or a device in the cache is not a clip either
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The cached clip's header, when the file is one of ours and as long as the header says.</summary>
    private static bool TryHeader(Microsoft.Win32.SafeHandles.SafeFileHandle h, out int ch, out int rate, out int frames, out bool loop)
    {
        ch = rate = frames = 0;
        loop = false;
        long length = RandomAccess.GetLength(h);
        if (length < HeaderBytes || length > HeaderBytes + MaxFrames * 2 * 2) return false;
        Span<byte> head = stackalloc byte[HeaderBytes];
        if (RandomAccess.Read(h, head, 0) != HeaderBytes) return false;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(head);
        if ((uint)words[0] != Magic) return false;
        ch = words[1]; rate = words[2]; frames = words[3];
        loop = words[4] != 0;
        if (ch is < 1 or > 2 || rate is < 8000 or > 192000 || frames < 0 || frames > MaxFrames) return false;
        return length == HeaderBytes + (long)frames * ch * 2;
    }

    /// <summary>A clip in the cache, whole by its header, long enough to be held only while used.</summary>
    public static bool IsHeldWhileUsed(string path)
    {
        try
        {
            if (!File.Exists(path) || Directory.Exists(path)) return false;
            using var h = DataFile.OpenForReading(path);
            return TryHeader(h, out int ch, out _, out int frames, out _) && (long)frames * ch >= SoundBank.HeldWhileUsedSamples;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the clip under a temporary name of its own (removed when the write fails) and renames it into place.
    /// Refuses to start when the disk would be left with less than <see cref="SoundBank.KeepFreeBytes"/> free.
    /// </summary>
    public static void Write(string path, SoundClip clip)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        long size = HeaderBytes + clip.Pcm.Length * 2L;
        if (DataFile.FreeBytes(dir) is long free && free - size < SoundBank.KeepFreeBytes)
            throw new IOException($"the disk is nearly full: {free >> 20} MiB free, and the store and the log keep {SoundBank.KeepFreeBytes >> 20} MiB");
        DataFile.WriteAtomic(path, f =>
        {
            using var w = new BinaryWriter(f, System.Text.Encoding.ASCII, leaveOpen: true);
            w.Write(Magic); w.Write(clip.Channels); w.Write(clip.SampleRate); w.Write(clip.Frames); w.Write(clip.IsLoop ? 1 : 0);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm.AsSpan()));
        }, backupPath: null, durable: false, out _);
    }
}
