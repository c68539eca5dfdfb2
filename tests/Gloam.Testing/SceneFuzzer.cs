/*
 * Breaks copies of the game's scene and prefab files at random and checks that the loader either
 * accepts each one or refuses it with a readable error. SceneFuzzer.Run walks the seed files in
 * turn, passes the bytes through Mutator one or more times, and hands the result to RunOne, which
 * writes it over the copied file, loads it into the shared headless engine, classifies what
 * happened and puts the file back. Run then adds the returned FuzzCase to a FuzzReport. One engine
 * and one temporary folder serve all inputs, so RunOne has to undo its changes before the next
 * input starts.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Gloam.Engine;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Testing;

/// <summary>What became of one mutated file.</summary>
public enum FuzzOutcome { Loaded, Refused, BadError, Escaped }

/// <summary>
/// Seed is the file the input was made from, such as "scenes/" plus its name, not the random seed.
/// Mutation joins the names of the applied mutations with "+". Detail is empty for a clean load and
/// for a refusal whose errors are all well formed.
/// </summary>
public readonly record struct FuzzCase(int Index, string Seed, string Mutation, FuzzOutcome Outcome, double Milliseconds, string Detail);

public sealed class FuzzReport
{
    public int Inputs;
    /// <summary>
    /// The first four add up to Inputs, since each input has one outcome. BehaviourFaults is a
    /// subset of Loaded: inputs that loaded but left an error in the log.
    /// </summary>
    public int Loaded, Refused, BadErrors, Escaped, BehaviourFaults;
    public double TotalMs;
    /// <summary>
    /// Starts as the default value with 0 ms, so the first input that takes measurable time
    /// replaces it.
    /// </summary>
    public FuzzCase Slowest;
    /// <summary>
    /// Holds only BadError and Escaped cases; a properly worded refusal is a correct result and is
    /// just counted.
    /// </summary>
    public List<FuzzCase> Failures { get; } = new();
    /// <summary>
    /// Counts mutations, not inputs: an input broken in three ways adds three, so the sum can
    /// exceed Inputs.
    /// </summary>
    public Dictionary<string, int> ByMutation { get; } = new(StringComparer.Ordinal);

    public override string ToString()
        => $"{Inputs} inputs: {Loaded} loaded, {Refused} refused, {BadErrors} badly reported, {Escaped} escaped; " +
           $"{BehaviourFaults} behaviour faults logged; slowest {Slowest.Milliseconds:0.0} ms ({Slowest.Seed}, {Slowest.Mutation}); " +
           $"total {TotalMs / 1000:0.0} s";
}

/// <summary>
/// Mutation fuzzer for scene data: takes every shipped scene and prefab, breaks it in one to three ways, and
/// pushes the result through the loader and into a headless engine. A fixed seed makes every run the same.
/// </summary>
public sealed class SceneFuzzer : IDisposable
{
    // an error names its file, then a JSON path or a line and column, then what is wrong
    private static readonly Regex ErrorShape = new(
        @"^[A-Za-z0-9_\-]+\.json: (line \d+, column \d+: |\$?([A-Za-z0-9_\-/$]+|\[\d+\]|\['.*?'\]|\.)+: |the file is \d+ bytes|no such file|the scene expands|prefab '|scene '|a prefab's)",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// A private copy of the content folder. Mutated bytes are written here, so the repository's
    /// own files are not changed.
    /// </summary>
    private readonly string _root;
    private readonly Harness _harness;
    private readonly SceneLoader _loader;
    /// <summary>
    /// Bytes is the unbroken content, kept in memory both as the start of each mutation and to
    /// restore the file afterwards.
    /// </summary>
    private readonly List<(bool Prefab, string Name, string Path, byte[] Bytes)> _seeds = new();

    public SceneFuzzer(string repoContent)
    {
        _root = Path.Combine(Path.GetTempPath(), "gloam-fuzz-" + Guid.NewGuid().ToString("N"));
        // The copy has to exist before the harness is made, because the engine's options point at
        // it.
        CopyDir(repoContent, _root);
        _harness = new Harness(GameSetup.HeadlessOptions(_root));
        _loader = GameSetup.Install(_harness.Engine);
        // the window build makes every sound at start; headless makes them on first use, which would be
        // timed against whichever input first plays one
        _harness.Engine.Audio.Bank.LoadAll();
        // Ordinal order makes the seed index of a file independent of how the file system lists
        // it; without it the same random seed would pair mutations with different files.
        foreach (var (dir, prefab) in new[] { ("scenes", false), ("prefabs", true) })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(_root, dir), "*.json").Order(StringComparer.Ordinal))
                _seeds.Add((prefab, Path.GetFileNameWithoutExtension(f), f, File.ReadAllBytes(f)));
    }

    public int SeedCount => _seeds.Count;

    /// <summary>When set, inputs slower than a second or that fail are written here to be replayed by hand.</summary>
    public string? DumpTo { get; set; }

    /// <summary>
    /// Needs at least one seed file when inputs is above zero. The random source is drawn in a
    /// fixed sequence, so adding or reordering a draw here or in Mutator changes every later input
    /// for the same seed.
    /// </summary>
    public FuzzReport Run(int inputs, int seed, Action<FuzzCase>? onCase = null)
    {
        var rng = new Random(seed);
        var report = new FuzzReport();
        for (int i = 0; i < inputs; i++)
        {
            // Seeds are taken in rotation: with 10 files, input 23 uses file 3.
            var s = _seeds[i % _seeds.Count];
            var bytes = s.Bytes;
            var names = new List<string>();
            // Three inputs in four get one mutation; the fourth gets one or two extra, so two or
            // three in all.
            int n = 1 + (rng.Next(4) == 0 ? rng.Next(1, 3) : 0);
            for (int k = 0; k < n; k++)
            {
                var (m, name) = Mutator.Mutate(bytes, rng);
                // Each mutation works on the output of the one before, which may already be
                // unparseable or even empty.
                bytes = m;
                names.Add(name);
            }
            var c = RunOne(i, s, bytes, string.Join("+", names));
            report.Inputs++;
            report.TotalMs += c.Milliseconds;
            if (c.Milliseconds > report.Slowest.Milliseconds) report.Slowest = c;
            foreach (var nm in names) report.ByMutation[nm] = report.ByMutation.GetValueOrDefault(nm) + 1;
            switch (c.Outcome)
            {
                case FuzzOutcome.Loaded: report.Loaded++; break;
                case FuzzOutcome.Refused: report.Refused++; break;
                case FuzzOutcome.BadError: report.BadErrors++; report.Failures.Add(c); break;
                case FuzzOutcome.Escaped: report.Escaped++; report.Failures.Add(c); break;
            }
            // For a loaded input, a non-empty Detail is the first error logged during the load or
            // the frames that followed.
            if (c.Outcome == FuzzOutcome.Loaded && c.Detail.Length > 0) report.BehaviourFaults++;
            onCase?.Invoke(c);
        }
        return report;
    }

    private FuzzCase RunOne(int index, (bool Prefab, string Name, string Path, byte[] Bytes) seed, byte[] bytes, string mutation)
    {
        var engine = _harness.Engine;
        // The log is shared by all inputs; clearing it first ensures that errors read below belong
        // to this one.
        _harness.Log.Clear();
        // The broken bytes take the place of the real file, because a prefab is asked for by name
        // and not by path. The cache is cleared after the write, so that the loader does not
        // answer with content it read earlier.
        File.WriteAllBytes(seed.Path, bytes);
        _loader.ClearCache();
        var sw = Stopwatch.StartNew();
        FuzzOutcome outcome;
        string detail = "";
        try
        {
            IReadOnlyList<string> errors;
            bool ok;
            if (seed.Prefab)
            {
                var scene = engine.Scenes.CreateScene("Fuzz");
                ok = _loader.TryInstantiatePrefab(scene, seed.Name, out _, out errors);
            }
            else
            {
                var entry = _loader.AllowFile(seed.Path);
                // Preparing can refuse the file with errors; only a prepared scene is built. An
                // exception from either step, or from the frames below, ends in the catch as
                // Escaped.
                ok = _loader.TryPrepare(entry, out var prepared, out errors);
                if (ok)
                {
                    var scene = engine.Scenes.CreateScene(entry.Name);
                    scene.Build(prepared!.Instantiate);
                }
            }
            if (ok)
            {
                // Loading alone does not show whether the objects can live with their data, so the
                // engine runs two frames before the input counts as loaded.
                _harness.RunFrames(2);
                outcome = FuzzOutcome.Loaded;
                foreach (var e in _harness.Log.Errors) { detail = e.Length > 300 ? e[..300] : e; break; }
            }
            else
            {
                outcome = FuzzOutcome.Refused;
                // A refusal must say why; an empty error list is itself a failure.
                if (errors.Count == 0) { outcome = FuzzOutcome.BadError; detail = "refused without an error"; }
                foreach (var e in errors)
                {
                    // the loader's last-resort catch means something inside it threw
                    if (!ErrorShape.IsMatch(e) || e.Contains("could not be read:", StringComparison.Ordinal))
                    {
                        outcome = FuzzOutcome.BadError;
                        // The first badly worded error decides the outcome and becomes the detail,
                        // cut to 300 characters; the rest are not looked at.
                        detail = e.Length > 300 ? e[..300] : e;
                        break;
                    }
                }
            }
        }
        catch (Exception ex)
        {
            outcome = FuzzOutcome.Escaped;
            detail = ex.GetType().Name + ": " + ex.Message + " @ " + FirstFrame(ex);
        }
        sw.Stop();
        // Restored before anything else is loaded, and also after an exception, so the next input
        // meets only its own damage.
        File.WriteAllBytes(seed.Path, seed.Bytes);
        if (DumpTo != null && (sw.Elapsed.TotalSeconds > 1 || outcome is FuzzOutcome.BadError or FuzzOutcome.Escaped))
        {
            Directory.CreateDirectory(DumpTo);
            File.WriteAllBytes(Path.Combine(DumpTo, $"{index}-{seed.Name}.json"), bytes);
        }
        // leave the engine on a clean scene so that the next input starts from nothing
        try { engine.Scenes.CreateScene("Empty"); }
        catch (Exception ex) { outcome = FuzzOutcome.Escaped; detail = "unload: " + ex.GetType().Name + ": " + ex.Message + " @ " + FirstFrame(ex); }
        return new FuzzCase(index, (seed.Prefab ? "prefabs/" : "scenes/") + seed.Name, mutation, outcome, sw.Elapsed.TotalMilliseconds, detail);
    }

    /// <summary>
    /// Gives the innermost frame, the first line of the stack trace, or an empty string when the
    /// exception has no trace.
    /// </summary>
    private static string FirstFrame(Exception ex)
    {
        var st = ex.StackTrace ?? "";
        int nl = st.IndexOf('\n', StringComparison.Ordinal);
        return (nl > 0 ? st[..nl] : st).Trim();
    }

    /// <summary>
    /// Copies recursively. File.Copy without overwrite throws on an existing file, so the target
    /// must be a new folder.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // The engine is shut down before its content folder is deleted. A folder that cannot be
        // removed because of an IOException is left behind and does not fail the run.
        _harness.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Ways to break a JSON file: some at the byte level, most on its tokens so that the parser lets them through.</summary>
public static class Mutator
{
    /// <summary>
    /// Scalar is whatever is not a string or punctuation: numbers, true, null, and also broken
    /// fragments such as "nul".
    /// </summary>
    private enum Kind { String, Scalar, Open, Close, Colon, Comma }

    /// <summary>
    /// Start and Length count chars in the decoded text, not bytes in the file.
    /// </summary>
    private readonly record struct Token(int Start, int Length, Kind Kind);

    /// <summary>
    /// Raw JSON text, inserted as it stands: entries with escaped quotes become strings, while bare
    /// NaN and Infinity are not legal JSON.
    /// </summary>
    private static readonly string[] Huge =
    [
        "1e308", "-1e308", "1e309", "-1e400", "179769313486231570000000000000000000000000000000000000000000000000000000000000000",
        "2147483648", "-2147483649", "9223372036854775808", "4294967296", "1e-400", "-0", "0.0000000000000000000001",
        "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "NaN", "Infinity", "123456789012345678901234567890.5",
    ];

    private static readonly string[] Odd =
    [
        "null", "true", "false", "0", "-1", "\"\"", "[]", "{}", "[[]]", "{\"\": null}", "\"\\u0000\"", "\"\\ud800\"",
        "\"@root\"", "\"@\"", "\"@root/\"", "\"@/Nope\"", "\"../../etc/passwd\"", "\"System.IO.File\"", "\"$type\"",
        "[0,0]", "[1,2,3,4,5]", "[\"a\",\"b\",\"c\"]", "\"#zzzzzz\"", "\"#ffffffffff\"", "{\"$type\":\"System.Object\"}",
        "\"\\uFEFF\"", "\"\u202Eevil\"", "\"Player\"", "\"root\"", "\"Main Camera\"", "1.5", "255", "-255", "[null]",
    ];

    /// <summary>
    /// The position of a name is its case number in Mutate, with the last one handled by default.
    /// Keep both in the same order, or the report will credit the wrong mutation.
    /// </summary>
    private static readonly string[] Names =
    [
        "byteflip", "truncate", "delete-token", "duplicate-token", "swap-values", "huge-number", "odd-value",
        "deep-nesting", "duplicate-value", "long-string", "insert-punct", "delete-range",
    ];

    /// <summary>
    /// Leaves the input array untouched and returns new bytes. The name is the mutation that was
    /// drawn, even when it had nothing to work on and fell through to another case.
    /// </summary>
    public static (byte[] Bytes, string Name) Mutate(byte[] input, Random rng)
    {
        // Invalid UTF-8 decodes to U+FFFD, so a text mutation that follows a byte flip writes back
        // the replacement character, not the broken byte.
        var text = Encoding.UTF8.GetString(input);
        var tokens = Tokenize(text);
        int which = rng.Next(Names.Length);
        // With fewer than two tokens, only byteflip and truncate remain possible. This also
        // guarantees that the cases below have a token to pick.
        if (tokens.Count < 2 && which > 1) which = rng.Next(2);
        var name = Names[which];
        switch (which)
        {
            case 0:
                {
                    var b = (byte[])input.Clone();
                    // An empty array has no byte to flip, and indexing it would throw, so a single
                    // byte is returned instead.
                    if (b.Length == 0) return ([0xFF], name);
                    int flips = 1 + rng.Next(4);
                    for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                    return (b, name);
                }
            case 1:
                return (input[..rng.Next(input.Length + 1)], name);
            case 2:
                {
                    var t = tokens[rng.Next(tokens.Count)];
                    return (Bytes(text.Remove(t.Start, t.Length)), name);
                }
            case 3:
                {
                    var t = tokens[rng.Next(tokens.Count)];
                    // The copy goes in with no separator, so 12 becomes 1212 and still parses,
                    // while { becomes {{ and does not.
                    return (Bytes(text.Insert(t.Start, text.Substring(t.Start, t.Length))), name);
                }
            case 4:
                {
                    var values = Values(tokens);
                    if (values.Count < 2) goto case 2;
                    var a = values[rng.Next(values.Count)];
                    var b = values[rng.Next(values.Count)];
                    if (a.Start > b.Start) (a, b) = (b, a);
                    if (a.Start == b.Start) goto case 2;
                    var sb = new StringBuilder(text);
                    // The later value is replaced first, so that the offset of the earlier one
                    // stays right. In [1,"ab"] the first step gives [1,1] and the second ["ab",1].
                    sb.Remove(b.Start, b.Length).Insert(b.Start, text.Substring(a.Start, a.Length));
                    sb.Remove(a.Start, a.Length).Insert(a.Start, text.Substring(b.Start, b.Length));
                    return (Bytes(sb.ToString()), name);
                }
            case 5:
                return ReplaceValue(text, tokens, rng, Huge[rng.Next(Huge.Length)], name);
            case 6:
                return ReplaceValue(text, tokens, rng, Odd[rng.Next(Odd.Length)], name);
            case 7:
                {
                    int[] depths = [8, 40, 63, 64, 65, 200, 1000, 5000];
                    int d = depths[rng.Next(depths.Length)];
                    bool obj = rng.Next(2) == 0;
                    var values = Values(tokens);
                    if (values.Count == 0) goto case 2;
                    var t = values[rng.Next(values.Count)];
                    var inner = text.Substring(t.Start, t.Length);
                    var sb = new StringBuilder();
                    // Opening and closing marks are balanced, so text that parsed before is still
                    // well formed, only deeper by d levels.
                    for (int i = 0; i < d; i++) sb.Append(obj ? "{\"a\":" : "[");
                    sb.Append(inner);
                    for (int i = 0; i < d; i++) sb.Append(obj ? '}' : ']');
                    return (Bytes(text.Remove(t.Start, t.Length).Insert(t.Start, sb.ToString())), name);
                }
            case 8:
                {
                    // copy a whole object or list next to itself: duplicate ids, children, components
                    var opens = new List<int>();
                    // Stores indexes into the token list, not text offsets, because Match walks
                    // tokens.
                    for (int i = 0; i < tokens.Count; i++) if (tokens[i].Kind == Kind.Open) opens.Add(i);
                    if (opens.Count == 0) goto case 3;
                    int oi = opens[rng.Next(opens.Count)];
                    int close = Match(tokens, oi);
                    // An opening bracket can lack its partner after an earlier mutation; then a
                    // single token is duplicated instead.
                    if (close < 0) goto case 3;
                    int start = tokens[oi].Start, end = tokens[close].Start + 1;
                    var block = text[start..end];
                    int times = rng.Next(3) == 0 ? 50 : 1;
                    var sb = new StringBuilder(text.Length + (block.Length + 2) * times);
                    sb.Append(text, 0, end);
                    // Inside a list the copies are valid neighbours. After a key, as in "a":{},{},
                    // the copy has no key of its own and the JSON is broken.
                    for (int i = 0; i < times; i++) sb.Append(", ").Append(block);
                    sb.Append(text, end, text.Length - end);
                    return (Bytes(sb.ToString()), name);
                }
            case 9:
                {
                    int[] lengths = [1000, 70_000, 1_000_000, 5_000_000];
                    int len = lengths[rng.Next(lengths.Length)];
                    return ReplaceValue(text, tokens, rng, "\"" + new string((char)('a' + rng.Next(26)), len) + "\"", name);
                }
            case 10:
                {
                    string[] punct = ["{", "}", "[", "]", ":", ",", "\"", "\\", "/*", "//", "\u0000", "\uFFFF", "\u00e9"];
                    int at = rng.Next(text.Length + 1);
                    return (Bytes(text.Insert(at, punct[rng.Next(punct.Length)])), name);
                }
            default:
                {
                    int a = rng.Next(text.Length + 1);
                    // Removes up to 199 chars, clipped at the end of the text; when a is the
                    // text's length nothing is removed.
                    int len = Math.Min(text.Length - a, rng.Next(1, 200));
                    return (Bytes(text.Remove(a, len)), name);
                }
        }
    }

    private static (byte[], string) ReplaceValue(string text, List<Token> tokens, Random rng, string value, string name)
    {
        var values = Values(tokens);
        // With no value to replace, the text comes back unchanged under the drawn name.
        if (values.Count == 0) return (Bytes(text), name);
        var t = values[rng.Next(values.Count)];
        return (Bytes(text.Remove(t.Start, t.Length).Insert(t.Start, value)), name);
    }

    // values only: strings that are not object keys, and scalars
    private static List<Token> Values(List<Token> tokens)
    {
        var v = new List<Token>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // A string followed by a colon is a key. In {"a":"b"} only "b" is kept; a string that
            // ends the token list counts as a value.
            if (t.Kind == Kind.Scalar || (t.Kind == Kind.String && !(i + 1 < tokens.Count && tokens[i + 1].Kind == Kind.Colon)))
                v.Add(t);
        }
        return v;
    }

    /// <summary>
    /// Expects open to index an Open token and returns the index of the token that closes it, or -1
    /// if none does. Braces and brackets are not told apart, so [} counts as a pair.
    /// </summary>
    private static int Match(List<Token> tokens, int open)
    {
        int depth = 0;
        for (int i = open; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == Kind.Open) depth++;
            else if (tokens[i].Kind == Kind.Close && --depth == 0) return i;
        }
        return -1;
    }

    /// <summary>
    /// Accepts any text, since it also runs on files that are already broken. Whitespace and
    /// comments yield no tokens, and an unclosed block comment swallows the rest.
    /// </summary>
    private static List<Token> Tokenize(string s)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = e < 0 ? s.Length : e + 2;
                continue;
            }
            int start = i;
            switch (c)
            {
                case '{' or '[': list.Add(new Token(i++, 1, Kind.Open)); continue;
                case '}' or ']': list.Add(new Token(i++, 1, Kind.Close)); continue;
                case ':': list.Add(new Token(i++, 1, Kind.Colon)); continue;
                case ',': list.Add(new Token(i++, 1, Kind.Comma)); continue;
                case '"':
                    i++;
                    while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
                    // Skipping an escape takes two chars and can step past the end, as in an
                    // unclosed string that ends in a backslash; the clamp keeps the token inside
                    // the text.
                    i = Math.Min(i + 1, s.Length);
                    list.Add(new Token(start, i - start, Kind.String));
                    continue;
            }
            while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] is not ('{' or '}' or '[' or ']' or ':' or ',' or '"')) i++;
            if (i == start) i++;
            list.Add(new Token(start, i - start, Kind.Scalar));
        }
        return list;
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
