using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// The forms the content's recipes describe (content/forms/*.json), made on first use and kept in the data
/// folder's cache/forms, keyed by the recipe's text and the generators' version, so a changed recipe is
/// remade and an unchanged one is read back. A mesh name "bed" is the full form, "bed@lod1" the coarser
/// one for distance.
/// </summary>
public sealed class FormLibrary
{
    /// <summary>Bumped whenever a generator changes what it makes, so old cached meshes are not read back.</summary>
    public const int GeneratorVersion = 1;
    public const string LodSuffix = "@lod1";
    public const float LodDetail = 0.5f;

    private readonly Dictionary<string, (JsonElement Recipe, string File)> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private readonly string? _cacheDir;
    private readonly Action<string>? _log;
    // shared by every engine of the process (tests make many): a form is the same for the same key
    private static readonly ConcurrentDictionary<string, Lazy<Form>> s_made = new(StringComparer.Ordinal);

    public FormLibrary(string? formsDir, string? cacheDir, Action<string>? log = null)
    {
        _cacheDir = cacheDir;
        _log = log;
        if (formsDir == null || !Directory.Exists(formsDir)) return;
        foreach (var file in Directory.GetFiles(formsDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            Errors.AddRange(Load(file));
        foreach (var name in _recipes.Keys.ToArray())
        {
            try { FormRecipe.Check(name, _recipes[name].Recipe, _recipes.ContainsKey); }
            catch (FormRecipeException ex) { Errors.Add($"{Path.GetFileName(_recipes[name].File)}: {ex.Message}"); _recipes.Remove(name); }
        }
        foreach (var name in _recipes.Keys.ToArray())
            if (UsesItself(name, name, new HashSet<string>()))
            {
                Errors.Add($"{Path.GetFileName(_recipes[name].File)}: {name}: uses itself through its parts");
                _recipes.Remove(name);
            }
    }

    private bool UsesItself(string root, string name, HashSet<string> seen)
    {
        if (!seen.Add(name) || !_recipes.TryGetValue(name, out var r)) return false;
        foreach (var p in r.Recipe.GetProperty("parts").EnumerateArray())
            if (p.TryGetProperty("form", out var f) && f.GetString() is { } used && (used == root || UsesItself(root, used, seen)))
                return true;
        return false;
    }

    /// <summary>Problems found in the recipes (each names its file and the place in it).</summary>
    public List<string> Errors { get; } = new();

    public IEnumerable<string> Names => _recipes.Keys;

    public static string? CacheDir(EngineOptions options)
    {
        if (options.DataDir == null && options.InMemoryStore) return null;
        var root = DataFolder.Resolve(options.DataDir, options.ApplicationName);
        return root == null ? null : Path.Combine(root, "cache", "forms");
    }

    private List<string> Load(string file)
    {
        var errors = new List<string>();
        string fileName = Path.GetFileName(file);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("forms", out var forms) || forms.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{fileName}: expected an object with a \"forms\" object");
                return errors;
            }
            foreach (var f in forms.EnumerateObject())
            {
                if (f.Name.Contains('@') || f.Name.Length == 0) { errors.Add($"{fileName}: forms.{f.Name}: a form's name may not be empty or hold '@'"); continue; }
                if (_recipes.ContainsKey(f.Name)) { errors.Add($"{fileName}: forms.{f.Name}: named twice (also in {Path.GetFileName(_recipes[f.Name].File)})"); continue; }
                _recipes[f.Name] = (f.Value.Clone(), file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add($"{fileName}: cannot read: {ex.Message}");
        }
        return errors;
    }

    public bool Knows(string meshName) => _recipes.ContainsKey(BaseName(meshName, out _));

    private static string BaseName(string meshName, out float detail)
    {
        detail = 1f;
        if (!meshName.EndsWith(LodSuffix, StringComparison.Ordinal)) return meshName;
        detail = LodDetail;
        return meshName[..^LodSuffix.Length];
    }

    /// <summary>The mesh of a form (or its coarser level), null when no recipe has that name.</summary>
    public MeshData? Mesh(string meshName) => Get(meshName)?.Mesh;

    /// <summary>The form of that mesh name with its vertex tags; null when no recipe has that name or it cannot be made.</summary>
    public Form? Get(string meshName)
    {
        var name = BaseName(meshName, out float detail);
        if (!_recipes.ContainsKey(name)) return null;
        // a recipe may say how coarse its far level is (a body seen across a hall needs far less than a cup)
        detail = DetailOf(name, detail);
        try
        {
            return Make(name, detail, new HashSet<string>());
        }
        catch (Exception ex) when (ex is FormRecipeException or ArgumentException)
        {
            _log?.Invoke($"Form '{meshName}' cannot be made: {ex.Message}");
            return null;
        }
    }

    private Form Make(string name, float detail, HashSet<string> making)
    {
        if (!making.Add(name)) throw new FormRecipeException($"{name}: uses itself through its parts");
        string key = Key(name, detail);
        var lazy = s_made.GetOrAdd(key, k => new Lazy<Form>(() => ReadOrBuild(name, detail, k, making)));
        try { return lazy.Value; }
        catch { s_made.TryRemove(key, out _); throw; }
        finally { making.Remove(name); }
    }

    /// <summary>The cache key: the generators' version, the detail, and the recipe's text with every form it uses.</summary>
    public string Key(string name, float detail)
    {
        lock (_keys)
        {
            string id = $"{name}@{detail}";
            if (_keys.TryGetValue(id, out var k)) return k;
            var text = new StringBuilder().Append(GeneratorVersion).Append('|').Append(detail).Append('|').Append(name);
            AppendRecipe(name, text, new HashSet<string>());
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..20].ToLowerInvariant();
            _keys[id] = k = $"{Safe(name)}{(detail < 1 ? "-lod1" : "")}-{hash}";
            return k;
        }
    }

    private void AppendRecipe(string name, StringBuilder text, HashSet<string> seen)
    {
        if (!seen.Add(name) || !_recipes.TryGetValue(name, out var r)) return;
        text.Append('|').Append(r.Recipe.GetRawText());
        if (!r.Recipe.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array) return;
        foreach (var p in parts.EnumerateArray())
            if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("form", out var f) && f.ValueKind == JsonValueKind.String)
                AppendRecipe(f.GetString()!, text, seen);
    }

    private static string Safe(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return sb.ToString();
    }

    private Form ReadOrBuild(string name, float detail, string key, HashSet<string> making)
    {
        string meshName = detail < 1 ? name + LodSuffix : name;
        string? path = _cacheDir == null ? null : Path.Combine(_cacheDir, key + ".form");
        if (path != null && FormFile.TryRead(path, meshName) is { } cached) { Interlocked.Increment(ref _fromCache); return cached; }
        var made = FormRecipe.Build(meshName, _recipes[name].Recipe, detail, n => Make(n, detail, making));
        Interlocked.Increment(ref _built);
        if (path != null) FormFile.Write(path, made, Safe(name) + (detail < 1 ? "-lod1" : "") + "-", _log);
        return made;
    }

    private int _fromCache, _built;

    /// <summary>Makes every form and its coarser level (on worker threads), from the cache where it can.</summary>
    public FormBuildStats BuildAll()
    {
        var sw = Stopwatch.StartNew();
        int cache0 = _fromCache, built0 = _built;
        var names = _recipes.Keys.ToArray();
        Parallel.ForEach(names, n => { Get(n); Get(n + LodSuffix); });
        return new FormBuildStats(names.Length * 2, _fromCache - cache0, _built - built0, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Makes every form of the content that is not in the cache yet on worker threads and writes it there, so a
    /// level only reads its forms back; none is kept in memory (a level needs few of them). Prints what it cost.
    /// </summary>
    public static Task<FormBuildStats> WarmUp(string contentRoot, EngineOptions options) => Task.Run(() =>
    {
        var stats = new FormLibrary(Path.Combine(contentRoot, "forms"), CacheDir(options)).FillCache();
        Console.WriteLine($"Forms ready: {stats.Forms} ({stats.FromCache} from the cache) in {stats.Milliseconds:0} ms.");
        return stats;
    });

    /// <summary>Writes every form and its coarser level that the cache lacks; with no cache folder, nothing.</summary>
    public FormBuildStats FillCache()
    {
        var sw = Stopwatch.StartNew();
        if (_cacheDir == null) return new FormBuildStats(0, 0, 0, 0);
        var names = _recipes.Keys.ToArray();
        int cached = 0, built = 0;
        Parallel.ForEach(names, n =>
        {
            foreach (float detail in new[] { 1f, DetailOf(n, LodDetail) })
            {
                string path = Path.Combine(_cacheDir, Key(n, detail) + ".form");
                if (File.Exists(path)) { Interlocked.Increment(ref cached); continue; }
                try
                {
                    var made = Unkept(n, detail, new HashSet<string>());
                    FormFile.Write(path, made, Safe(n) + (detail < 1 ? "-lod1" : "") + "-", _log);
                    Interlocked.Increment(ref built);
                }
                catch (Exception ex) when (ex is FormRecipeException or ArgumentException)
                {
                    _log?.Invoke($"Form '{n}' cannot be made: {ex.Message}");
                }
            }
        });
        return new FormBuildStats(names.Length * 2, cached, built, sw.Elapsed.TotalMilliseconds);
    }

    // a form made without the process's memo, for the cache only
    private Form Unkept(string name, float detail, HashSet<string> making)
    {
        if (!making.Add(name)) throw new FormRecipeException($"{name}: uses itself through its parts");
        var made = FormRecipe.Build(detail < 1 ? name + LodSuffix : name, _recipes[name].Recipe, detail, n => Unkept(n, detail, making));
        making.Remove(name);
        return made;
    }

    private float DetailOf(string name, float detail)
    {
        if (detail < 1 && _recipes[name].Recipe.TryGetProperty("lod", out var lod) && lod.ValueKind == JsonValueKind.Number) return Math.Clamp(lod.GetSingle(), 0.1f, 1f);
        return detail;
    }

    /// <summary>Forgets the forms made in this process, so the next use reads the disk cache (tests, benchmarks).</summary>
    public static void ForgetMade() => s_made.Clear();
}

/// <summary>The cache file of one form: positions, normals, texture coordinates, triangles, sub-meshes and vertex tags.</summary>
internal static class FormFile
{
    private const uint Magic = 0x4D524F46; // "FORM"
    private const int MaxCacheBytes = 256 << 20;

    public static void Write(string path, Form form, string stalePrefix, Action<string>? log)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            // older versions of the same form would only pile up
            foreach (var old in Directory.GetFiles(dir, stalePrefix + "*.form"))
                if (old != path && Path.GetFileName(old).Length == Path.GetFileName(path).Length) File.Delete(old);
            // a temporary of its own, made new, renamed into place: a link planted in the cache is replaced, never written through
            DataFile.WriteAtomic(path, stream =>
            {
                using var w = new BinaryWriter(stream, new System.Text.UTF8Encoding(false, true), leaveOpen: true);
                var m = form.Mesh;
                w.Write(Magic);
                w.Write(m.VertexCount);
                foreach (var p in m.Positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
                foreach (var n in m.Normals) { w.Write(n.X); w.Write(n.Y); w.Write(n.Z); }
                foreach (var uv in m.Uvs) { w.Write(uv.X); w.Write(uv.Y); }
                w.Write(m.Indices.Length);
                foreach (var i in m.Indices) w.Write(i);
                w.Write(m.SubMeshStarts.Length);
                foreach (var s in m.SubMeshStarts) w.Write(s);
                var names = form.TagNames ?? [];
                w.Write(names.Length);
                foreach (var n in names) w.Write(n);
                if (names.Length > 0) foreach (var t in form.Tags!) w.Write((short)t);
            }, backupPath: null, durable: false, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Form cache not written ({Path.GetFileName(path)}): {ex.Message}");
        }
    }

    /// <summary>The cached form, or null when the file is missing, short or not one of ours.</summary>
    public static Form? TryRead(string path, string name)
    {
        try
        {
            // only a regular file under the cap: a pipe or a huge file planted in the cache is not a form
            if (DataFile.TryRead(path, MaxCacheBytes, out var bytes, out _) != DataReadResult.Ok) return null;
            using var r = new BinaryReader(new MemoryStream(bytes!));
            if (r.ReadUInt32() != Magic) return null;
            int v = r.ReadInt32();
            if (v < 0 || v > 4_000_000) return null;
            var pos = new Vector3[v]; var nrm = new Vector3[v]; var uvs = new Vector2[v];
            for (int i = 0; i < v; i++) pos[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < v; i++) nrm[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < v; i++) uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            int ic = r.ReadInt32();
            if (ic < 0 || ic % 3 != 0 || ic > 24_000_000) return null;
            var idx = new int[ic];
            for (int i = 0; i < ic; i++) { idx[i] = r.ReadInt32(); if ((uint)idx[i] >= (uint)v) return null; }
            int sc = r.ReadInt32();
            if (sc < 1 || sc > 64) return null;
            var starts = new int[sc];
            for (int i = 0; i < sc; i++) { starts[i] = r.ReadInt32(); if (starts[i] < 0 || starts[i] > ic) return null; }
            int tc = r.ReadInt32();
            if (tc < 0 || tc > 1024) return null;
            var names = new string[tc];
            for (int i = 0; i < tc; i++) names[i] = r.ReadString();
            int[]? tags = null;
            if (tc > 0)
            {
                tags = new int[v];
                for (int i = 0; i < v; i++) { tags[i] = r.ReadInt16(); if (tags[i] >= tc) return null; }
            }
            return new Form(new MeshData(name, pos, nrm, uvs, idx, starts), tc > 0 ? names : null, tags);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }
}
