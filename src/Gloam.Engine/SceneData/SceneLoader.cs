/*
 * Turns JSON files into checked plans and builds scene objects from those plans. A scene passes
 * through TryPrepare, which resolves the path, reads the file and compiles it, and is built later
 * by PreparedScene.Instantiate; a prefab passes through TryGetPrefabPlan and is built straight
 * into a running scene. Both routes gather mistakes in an ErrorList and give up the plan if it
 * holds any. Prefab names, sources and plans are cached behind one lock until ClearCache, while
 * paths given to AllowFile stay allowed for the loader's lifetime.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>
/// Reads scenes and prefabs from content/ and turns them into objects. Everything is checked before anything
/// is created: a file with errors creates nothing and reports every mistake with its file and JSON path.
/// </summary>
public sealed class SceneLoader : ISceneSource
{
    /// <summary>
    /// A file of exactly 4,194,304 bytes still passes. The error text in Read spells out "4 MiB" by
    /// hand, so change both together.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Besides limiting the parser, this bounds the recursion of FindBadString, which walks the
    /// parsed document.
    /// </summary>
    public const int MaxJsonDepth = 64;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxJsonDepth,
    };

    /// <summary>
    /// Holds missing and unreadable prefabs too, so a failed lookup is remembered until ClearCache.
    /// </summary>
    private readonly Dictionary<string, PrefabSource> _prefabSources = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds plans that compiled without errors; a failed prefab is compiled again on the next
    /// request.
    /// </summary>
    private readonly Dictionary<string, ScenePlan> _prefabPlans = new(StringComparer.Ordinal);
    private readonly HashSet<string> _allowedFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the two prefab caches, the allowed paths and the name list. It is not held while a
    /// prefab is read or compiled.
    /// </summary>
    private readonly object _lock = new();
    private string[]? _prefabNames;

    public SceneLoader(string contentRoot, ProjectSettings project, ComponentRegistry registry, AssetRegistry? assets = null)
    {
        // ResolveSceneFile compares absolute paths against this root, so a relative one is made
        // absolute here.
        ContentRoot = Path.GetFullPath(contentRoot);
        Project = project;
        Registry = registry;
        Assets = assets ?? new AssetRegistry();
    }

    /// <summary>Creates a loader for the engine's content folder, makes it the scene source and a service (for run-time prefabs).</summary>
    public static SceneLoader Install(Engine engine, ComponentRegistry registry, AssetRegistry? assets = null)
    {
        var root = engine.ContentRoot ?? throw new InvalidOperationException("The engine has no content folder.");
        var loader = new SceneLoader(root, engine.Project, registry, assets);
        engine.Scenes.Source = loader;
        engine.SetService(loader);
        return loader;
    }

    public string ContentRoot { get; }
    public ProjectSettings Project { get; }
    public ComponentRegistry Registry { get; }
    public AssetRegistry Assets { get; }

    /// <summary>Names of the prefab files in content/prefabs.</summary>
    public IReadOnlyList<string> PrefabNames
    {
        get
        {
            // The first call scans the folder while holding the lock; later calls return the same
            // array.
            lock (_lock) return _prefabNames ??= ListPrefabs();
        }
    }

    /// <summary>Forgets cached prefabs (after files changed on disk).</summary>
    public void ClearCache()
    {
        // The name list has to go along with the sources: a newly added prefab is refused for as
        // long as the old list stands.
        lock (_lock)
        {
            _prefabSources.Clear();
            _prefabPlans.Clear();
            _prefabNames = null;
        }
    }

    /// <summary>
    /// A scene-list entry (index -1) for a scene file given by path, outside the scene list (command line, tools).
    /// Only paths passed here are read as given; list entries always stay inside the content folder.
    /// </summary>
    public SceneEntry AllowFile(string path)
    {
        // The same full path goes into the set and into the entry, so the exact lookup in
        // ResolveSceneFile finds it.
        var full = Path.GetFullPath(path);
        lock (_lock) _allowedFiles.Add(full);
        // the scene takes the name its file gives (level-passed keys use it), else the file's name
        var name = Path.GetFileNameWithoutExtension(full);
        // Errors from this early read are dropped on purpose: the entry is returned anyway, and
        // TryPrepare reads the file again and reports them.
        using (var doc = Read(full, Path.GetFileName(full), new ErrorList()))
        {
            // For level1.json, a plain string "name" replaces "level1"; a number, a missing key or
            // a name that is not plain leaves it.
            if (doc != null && doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                && JsonPath.IsPlainName(n.GetString()!))
                name = n.GetString()!;
        }
        return new SceneEntry(name, full, -1);
    }

    /// <summary>Loads a scene file given by path now, replacing the active scene; false (errors logged) when it has errors.</summary>
    public bool LoadFile(Engine engine, string path)
    {
        engine.Scenes.LoadSceneEntry(AllowFile(path));
        return engine.Scenes.LoadPendingNow();
    }

    /// <summary>
    /// Checks a scene and compiles its plan without creating objects. True means there is a plan
    /// and the error list is empty.
    /// </summary>
    public bool TryPrepare(SceneEntry entry, out IPreparedScene? prepared, out IReadOnlyList<string> errors)
    {
        prepared = null;
        var list = new ErrorList();
        errors = list.Items;
        // Set before the path is resolved, so that the catch block has a name to report.
        string file = SafeFileName(entry.File);
        try
        {
            var full = ResolveSceneFile(entry, list);
            if (full == null) return false;
            file = Path.GetFileName(full);
            // The document is disposed when this method returns, so JSON elements the plan keeps
            // must have been cloned by then.
            using var doc = Read(full, file, list);
            if (doc == null) return false;
            var compiler = new SceneCompiler(this, list);
            var scope = new Scope(file);
            compiler.SetSceneScope(scope);
            var plan = compiler.CompileScene(doc.RootElement, file, entry.Name, scope);
            // One recorded error is enough to discard a plan that did compile.
            if (plan == null || list.Count > 0) return false;
            prepared = new PreparedScene(plan, full);
            return true;
        }
        catch (Exception ex)
        {
            // the loader is the boundary: nothing a file does may escape it
            list.AddLine($"{file}: could not be read: {ex.GetType().Name}: {ex.Message}");
            prepared = null;
            return false;
        }
    }

    /// <summary>Reads and checks a prefab; the plan is cached and may be instantiated many times.</summary>
    public bool TryPreparePrefab(string name, out IReadOnlyList<string> errors)
        => TryGetPrefabPlan(name, out _, out errors);

    /// <summary>Instantiates a prefab into a running scene; its creation steps run before this returns.</summary>
    public bool TryInstantiatePrefab(Scene scene, string name, out SceneObject? root, out IReadOnlyList<string> errors,
        Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        root = null;
        if (!TryGetPrefabPlan(name, out var plan, out errors)) return false;
        // A lambda cannot capture an out parameter, so the root travels through this local.
        SceneObject? made = null;
        scene.Build(s =>
        {
            var ctx = SceneBuilder.Build(plan!, s, parent);
            // Relies on the build listing the prefab's root object first.
            made = ctx.Objects[0];
            var tr = made.Transform;
            // Position and rotation are local to the parent and are set within the build step;
            // null keeps what the prefab gave.
            if (position is { } p) tr.LocalPosition = p;
            if (rotation is { } r) tr.LocalRotation = r;
        });
        root = made;
        return true;
    }

    /// <summary>Instantiates a prefab into a running scene and returns its root; throws <see cref="ContentException"/> listing every error.</summary>
    public SceneObject InstantiatePrefab(Scene scene, string name, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        if (!TryInstantiatePrefab(scene, name, out var root, out var errors, position, rotation, parent))
            throw new ContentException(string.Join(Environment.NewLine, errors));
        return root!;
    }

    /// <summary>
    /// Returns the cached plan, or compiles one and caches it if no error was recorded. On false
    /// the plan is null and the errors say why.
    /// </summary>
    private bool TryGetPrefabPlan(string name, out ScenePlan? plan, out IReadOnlyList<string> errors)
    {
        // The lock covers just the lookup. Two threads may therefore compile the same prefab, and
        // the plan stored last stays.
        lock (_lock)
        {
            if (_prefabPlans.TryGetValue(name, out plan)) { errors = []; return true; }
        }
        var list = new ErrorList();
        errors = list.Items;
        try
        {
            var compiler = new SceneCompiler(this, list);
            plan = compiler.CompilePrefab(name, "", new Scope("prefabs"));
            if (plan == null || list.Count > 0) { plan = null; return false; }
            lock (_lock) _prefabPlans[name] = plan;
            return true;
        }
        catch (Exception ex)
        {
            list.AddLine($"{name}.json: could not be read: {ex.GetType().Name}: {ex.Message}");
            plan = null;
            return false;
        }
    }

    // ---------------- files ----------------

    internal sealed class PrefabSource
    {
        /// <summary>
        /// Set when the name is not plain or not listed; no file is opened then, and Root and
        /// Errors keep their defaults.
        /// </summary>
        public bool Missing;
        public string File = "";
        /// <summary>
        /// Stays a default element, with kind Undefined, when the file was missing or could not be
        /// read.
        /// </summary>
        public JsonElement Root;
        public List<string> Errors = new();
    }

    /// <summary>
    /// Reads a prefab file once per name and remembers the outcome, good or bad. The name check is
    /// ordinal, so "Door" does not find door.json even where the file system ignores case.
    /// </summary>
    internal PrefabSource GetPrefabSource(string name)
    {
        lock (_lock)
        {
            if (_prefabSources.TryGetValue(name, out var cached)) return cached;
        }
        var src = new PrefabSource { File = name + ".json" };
        // the name was checked to be plain; it must also be an existing file with exactly that name
        if (!JsonPath.IsPlainName(name) || !PrefabNames.Contains(name, StringComparer.Ordinal)) src.Missing = true;
        else
        {
            var errors = new ErrorList();
            using var doc = Read(Path.Combine(ContentRoot, "prefabs", name + ".json"), src.File, errors);
            // The clone outlives the document, which is disposed at the end of this block.
            if (doc != null) src.Root = doc.RootElement.Clone();
            src.Errors = errors.Items;
        }
        lock (_lock) _prefabSources[name] = src;
        return src;
    }

    /// <summary>
    /// A missing folder gives an empty list, and subfolders are not searched. Sorting makes the
    /// order independent of the file system.
    /// </summary>
    private string[] ListPrefabs()
    {
        var dir = Path.Combine(ContentRoot, "prefabs");
        if (!Directory.Exists(dir)) return [];
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.TopDirectoryOnly))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (JsonPath.IsPlainName(n)) names.Add(n);
        }
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    /// <summary>
    /// Gives the full path to read, or null after adding an error. A negative index alone grants
    /// nothing: a path absent from the allowed set falls through to the rules for list entries.
    /// </summary>
    private string? ResolveSceneFile(SceneEntry entry, ErrorList errors)
    {
        if (entry.BuildIndex < 0)
        {
            bool allowed;
            lock (_lock) allowed = _allowedFiles.Contains(entry.File);
            if (allowed) return entry.File;
        }
        var rel = entry.File;
        // "levels/a.json" passes; "/a.json" and "../a.json" are refused, and so is "a..b.json",
        // since two dots in a row are refused anywhere.
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains("..", StringComparison.Ordinal) || rel.Contains('\\', StringComparison.Ordinal))
        {
            errors.AddLine($"{SafeFileName(rel)}: scene '{entry.Name}' must be a file inside the content folder");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(ContentRoot, rel));
        // The separator is part of the prefix so that a sibling folder does not match:
        // "/game/content2/a.json" is not inside "/game/content".
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            errors.AddLine($"{SafeFileName(rel)}: scene '{entry.Name}' must be a file inside the content folder");
            return null;
        }
        return full;
    }

    /// <summary>
    /// Keeps folders out of error messages by showing just the last part of the path.
    /// </summary>
    private static string SafeFileName(string path)
    {
        try { return Path.GetFileName(path); }
        catch (ArgumentException) { return "scene"; }
    }

    /// <summary>Reads a content file: at most 4 MiB, comments and trailing commas allowed, nesting at most 64 deep.</summary>
    internal static JsonDocument? Read(string fullPath, string file, ErrorList errors)
    {
        byte[] bytes;
        try
        {
            // Sharing for reading asks that no writer opens the file between the length check and
            // the read.
            using var fs = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                errors.AddLine($"{file}: the file is {fs.Length} bytes; content files may be at most 4 MiB");
                return null;
            }
            bytes = new byte[fs.Length];
            // A file that turns out shorter than its length throws EndOfStreamException, an
            // IOException, and is reported below.
            fs.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.AddLine(ex is FileNotFoundException or DirectoryNotFoundException
                ? $"{file}: no such file"
                : $"{file}: cannot be read: {ex.Message}");
            return null;
        }
        var span = bytes.AsMemory();
        // The parser rejects a UTF-8 byte order mark, so it is skipped; columns in later errors
        // count from after it.
        if (span.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];
        // the parser lets bad UTF-8 and lone surrogate escapes through to the first read of the string,
        // which would then throw deep inside the compiler: refuse them here, with their place
        if (!CheckText(span.Span, file, errors)) return null;
        try
        {
            var doc = JsonDocument.Parse(span, ReadOptions);
            // The byte scan is a cheap filter that spares most files the full walk, which builds a
            // path for each value.
            if (MayHoldLoneSurrogate(span.Span) && FindBadString(doc.RootElement, "") is { } bad)
            {
                // The caller takes over the document only on success, so it is released here.
                doc.Dispose();
                errors.AddLine($"{file}: {bad}: a string holds a lone UTF-16 surrogate escape");
                return null;
            }
            return doc;
        }
        catch (JsonException ex)
        {
            errors.AddLine($"{file}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {DescribeJsonError(ex)}");
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
        {
            errors.AddLine($"{file}: invalid JSON: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Valid text returns at once; otherwise the text is decoded piece by piece to find the line
    /// and column of the first bad sequence.
    /// </summary>
    private static bool CheckText(ReadOnlySpan<byte> text, string file, ErrorList errors)
    {
        if (System.Text.Unicode.Utf8.IsValid(text)) return true;
        int line = 1, col = 1, i = 0;
        Span<char> scratch = stackalloc char[256];
        while (i < text.Length)
        {
            // A full scratch buffer just leads to another round, and the read count stops short of
            // a bad sequence.
            var status = System.Text.Unicode.Utf8.ToUtf16(text[i..], scratch, out int read, out _, replaceInvalidSequences: false);
            for (int k = i; k < i + read; k++)
            {
                if (text[k] == (byte)'\n') { line++; col = 1; }
                else if ((text[k] & 0xC0) != 0x80) col++;
            }
            i += read;
            // Also ends on a sequence cut off at the end of the file, where nothing more is
            // consumed and the loop would not finish.
            if (status == System.Buffers.OperationStatus.InvalidData || status == System.Buffers.OperationStatus.NeedMoreData) break;
        }
        errors.AddLine($"{file}: line {line}, column {col}: the file is not valid UTF-8 text");
        return false;
    }

    /// <summary>
    /// May answer true for a proper pair, which merely costs the walk.
    /// </summary>
    private static bool MayHoldLoneSurrogate(ReadOnlySpan<byte> text)
    {
        // "\uD800" to "\uDFFF"; pairs are fine, the walk below tells them apart
        for (int i = text.IndexOf((byte)'\\'); i >= 0 && i + 3 < text.Length;)
        {
            if (text[i + 1] == (byte)'u' && (text[i + 2] | 0x20) == (byte)'d' && text[i + 3] is (byte)'8' or (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F')
                return true;
            int next = text[(i + 2)..].IndexOf((byte)'\\');
            if (next < 0) break;
            i += 2 + next;
        }
        return false;
    }

    /// <summary>
    /// Returns the path of the first string that cannot be decoded, or null. It depends on
    /// GetString and Name throwing InvalidOperationException for a lone surrogate.
    /// </summary>
    private static string? FindBadString(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); }
                catch (InvalidOperationException) { return path.Length == 0 ? "$" : path; }
                return null;
            case JsonValueKind.Array:
                {
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                        if (FindBadString(item, JsonPath.Index(path, i++)) is { } bad) return bad;
                    return null;
                }
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // A bad key cannot be put into a path, so the object holding it is reported,
                    // or "$" at the root.
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "$" : path; }
                    if (FindBadString(p.Value, JsonPath.Key(path, name)) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Works from the parser's message text; if the depth wording is not found, the general form is
    /// used.
    /// </summary>
    private static string DescribeJsonError(JsonException ex)
    {
        var m = ex.Message;
        if (m.Contains("maximum configured depth", StringComparison.Ordinal))
            return $"the JSON nests deeper than {MaxJsonDepth} levels";
        // Read prints the position itself, so the parser's own is cut: "'x' is an invalid start of
        // a value. LineNumber: 0 | ..." keeps the part before the full stop.
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return "invalid JSON: " + (cut > 0 ? m[..cut].TrimEnd(' ', '|', '.') : m);
    }

    private sealed class PreparedScene(ScenePlan plan, string path) : IPreparedScene
    {
        public string Name => plan.Name;

        public void Instantiate(Scene scene)
        {
            // Attached before the build, so code that runs while objects are created can already
            // get the data through SceneDataInfo.Of.
            SceneDataInfo.Attach(scene, new SceneDataInfo(path, plan.Render));
            SceneBuilder.Build(plan, scene, null);
        }
    }
}
