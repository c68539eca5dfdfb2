using System.Text.Json;

namespace Gloam.Engine.Localization;

/// <summary>
/// Locales and string tables. Locales come in the order of localization/locales.json; each table is a
/// folder localization/&lt;table&gt;/ holding one flat JSON object of key → text per locale
/// (&lt;locale&gt;.json). A missing entry reads as "table/key" and is logged once; nothing here throws at the game.
/// </summary>
public sealed class LocalizationSystem : EngineSystem
{
    private readonly List<Locale> _locales = new();
    // table → locale identifier → key → text
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<LocalizationOperation> _pending = new();
    private readonly List<LocalizationOperation> _completing = new();
    private Locale? _selected;

    public LocalizationSystem(Engine engine) : base(engine)
    {
        if (engine.ContentRoot != null)
        {
            var folder = Path.Combine(engine.ContentRoot, "localization");
            if (Directory.Exists(folder)) LoadFolder(folder);
        }
    }

    /// <summary>The localization of the engine current on this thread.</summary>
    public static LocalizationSystem? Current => Engine.Current?.Localization;

    public IReadOnlyList<Locale> AvailableLocales => _locales;

    public IEnumerable<string> TableNames => _tables.Keys;

    /// <summary>Raised once after each change of <see cref="SelectedLocale"/>, with the new locale.</summary>
    public event Action<Locale>? SelectedLocaleChanged
    {
        add { if (value != null) _localeListeners.Add(value); }
        // as a delegate event would: the latest subscription of that handler goes
        remove { if (value != null) { int i = _localeListeners.LastIndexOf(value); if (i >= 0) _localeListeners.RemoveAt(i); } }
    }

    // a list rather than a delegate event: a label shown for the first time in play subscribes without
    // copying every other subscription
    private readonly List<Action<Locale>> _localeListeners = new(256);

    /// <summary>
    /// The language texts are shown in. Until set, the locale matching the device language, else the first.
    /// Setting the current locale again does nothing; a locale that is not available is refused.
    /// </summary>
    public Locale? SelectedLocale
    {
        get => _selected ??= DefaultLocale();
        set
        {
            if (value == null) return;
            var found = FindLocale(value);
            if (found == null)
            {
                Engine.Log.Error($"Locale '{value.Identifier}' is not available.");
                return;
            }
            if (ReferenceEquals(found, SelectedLocale)) return;
            _selected = found;
            RaiseChanged(found);
        }
    }

    /// <summary>The device language, from the application's system culture.</summary>
    public SystemLanguage SystemLanguage => SystemLanguages.FromCulture(Engine.App.SystemCulture);

    public Locale? GetLocale(string identifier)
    {
        foreach (var l in _locales)
            if (string.Equals(l.Identifier, identifier, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    private Locale? FindLocale(Locale l)
    {
        foreach (var x in _locales) if (ReferenceEquals(x, l)) return x;
        return GetLocale(l.Identifier);
    }

    private Locale? DefaultLocale()
    {
        if (_locales.Count == 0) return null;
        var culture = Engine.App.SystemCulture;
        if (culture != null && !string.IsNullOrEmpty(culture.Name))
        {
            var exact = GetLocale(culture.Name);
            if (exact != null) return exact;
            var lang = GetLocale(culture.TwoLetterISOLanguageName);
            if (lang != null) return lang;
        }
        return _locales[0];
    }

    private void RaiseChanged(Locale locale)
    {
        if (_localeListeners.Count == 0) return;
        // those subscribed when the change happened, as a delegate event's invocation list would be
        foreach (var d in _localeListeners.ToArray())
        {
            try { d(locale); }
            catch (Exception ex)
            {
                Engine.Log.Error($"A locale change listener failed: {ex.GetType().Name}: {ex.Message}");
                Engine.ReportException(ex);
            }
        }
    }

    // ---- lookups ----

    public string GetString(LocalizedString? reference)
    {
        if (reference == null || reference.IsEmpty) return "";
        return GetString(reference.tableReference!, reference.tableEntryReference!);
    }

    /// <summary>The text of an entry in the selected locale, or "table/key" (logged once) when it is missing.</summary>
    public string GetString(string table, string key) => GetString(table, key, SelectedLocale);

    public string GetString(string table, string key, Locale? locale)
    {
        if (TryGetString(table, key, locale, out var text)) return text;
        var id = table + "/" + key;
        if (_reported.Add(id))
            Engine.Log.Error($"Missing localized string '{id}' for locale '{locale?.Identifier ?? "none"}'.");
        return id;
    }

    public bool TryGetString(string table, string key, Locale? locale, out string text)
    {
        text = "";
        if (locale == null || !_tables.TryGetValue(table, out var byLocale)) return false;
        if (!byLocale.TryGetValue(locale.Identifier, out var entries)) return false;
        if (!entries.TryGetValue(key, out var found)) return false;
        text = found;
        return true;
    }

    /// <summary>
    /// Fills the placeholders of a localized text. A text whose placeholders do not match the arguments (a translation
    /// asking for "{1}" where one value is given) is shown as written, and logged once by <paramref name="id"/>.
    /// </summary>
    public string Format(string text, string id, params ReadOnlySpan<object?> args)
    {
        if (TryFormat(text, args, out var result)) return result;
        if (_reported.Add("format:" + id))
            Engine.Log.Error($"Localized string '{id}' has placeholders that cannot be filled ({args.Length} value{(args.Length == 1 ? "" : "s")} given); shown as written.");
        return text;
    }

    private static bool TryFormat(string text, ReadOnlySpan<object?> args, out string result)
    {
        try
        {
            result = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
            return true;
        }
        catch (FormatException)
        {
            result = text;
            return false;
        }
    }

    /// <summary>
    /// Checks a localization folder as the game would read it: every table file parses, every locale has every entry
    /// of the first locale and no others, no file is for a locale the list does not have, and no entry has placeholders
    /// its caller cannot fill. <paramref name="formats"/> names the entries the game formats ("table/key") and how many
    /// values it gives each; any other entry holding a placeholder is an error, since nothing would fill it. Without it,
    /// the first locale's text of an entry tells how many values its caller gives.
    /// </summary>
    public static List<string> Validate(string contentRoot, IReadOnlyDictionary<string, int>? formats)
    {
        var errors = new List<string>();
        var folder = Path.Combine(contentRoot, "localization");
        if (!Directory.Exists(folder)) return errors;
        var sink = new ListSink();
        var options = new EngineOptions { ContentRoot = contentRoot };
        options.LogSinks.Add(sink);
        using var engine = new Engine(options);
        var loc = engine.Localization;
        foreach (var line in sink.Lines)
            if (line.StartsWith("localization/", StringComparison.Ordinal)) errors.Add(line);
        if (loc._locales.Count == 0) return errors;
        var first = loc._locales[0].Identifier;
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in loc._locales) known.Add(l.Identifier);
        foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var table = Path.GetFileName(dir);
            foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            {
                var stem = Path.GetFileNameWithoutExtension(file);
                if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !known.Contains(stem))
                    errors.Add($"localization/{table}/{Path.GetFileName(file)}: not a table of a listed locale (locales.json lists {string.Join(", ", known)}); it is never read");
            }
            if (!loc._tables.TryGetValue(table, out var byLocale) || !byLocale.TryGetValue(first, out var reference))
            {
                errors.Add($"localization/{table}: no {first}.json: a table must have the first locale's entries");
                continue;
            }
            foreach (var l in loc._locales)
            {
                string name = $"localization/{table}/{l.Identifier}.json";
                if (!byLocale.TryGetValue(l.Identifier, out var entries))
                {
                    errors.Add($"{name}: missing: every entry shows in {first} instead");
                    continue;
                }
                foreach (var key in reference.Keys.Order(StringComparer.Ordinal))
                    if (!entries.ContainsKey(key)) errors.Add($"{name}: '{key}' is missing (it is in {first}.json)");
                foreach (var (key, text) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    if (!reference.ContainsKey(key)) errors.Add($"{name}: '{key}' is not in {first}.json, so nothing uses it");
                    var id = table + "/" + key;
                    // without the callers' own list, the first locale's text shows how many values its caller gives
                    int count = -1;
                    if (formats != null) count = formats.TryGetValue(id, out int given) ? given : -1;
                    else if (reference.TryGetValue(key, out var authored) && HasPlaceholder(authored)) count = HighestPlaceholder(authored) + 1;
                    if (count >= 0)
                    {
                        var values = new object?[count];
                        Array.Fill(values, "x");
                        if (!TryFormat(text, values, out _))
                            errors.Add($"{name}: '{key}': placeholders other than {{0}}..{{{count - 1}}}, or unpaired braces: \"{text}\"");
                    }
                    else if (formats != null && HasPlaceholder(text))
                        errors.Add($"{name}: '{key}': a placeholder in a text nothing fills: \"{text}\"");
                }
            }
        }
        return errors;
    }

    private static int HighestPlaceholder(string text)
    {
        int highest = -1;
        for (int i = 0; i + 1 < text.Length; i++)
        {
            if (text[i] != '{' || !char.IsAsciiDigit(text[i + 1]) || (i > 0 && text[i - 1] == '{')) continue;
            int n = 0, j = i + 1;
            while (j < text.Length && char.IsAsciiDigit(text[j]) && n < 100_000) n = n * 10 + (text[j++] - '0');
            highest = Math.Max(highest, n);
        }
        return highest;
    }

    private static bool HasPlaceholder(string text)
    {
        for (int i = 0; i + 1 < text.Length; i++)
            if (text[i] == '{' && char.IsAsciiDigit(text[i + 1]) && (i == 0 || text[i - 1] != '{')) return true;
        return false;
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(in LogLine line) { if (line.Level == LogLevel.Error) Lines.Add(line.Head + line.Detail); }
        public void Flush() { }
    }

    /// <summary>Resolves in the locale selected now; <paramref name="completed"/> runs at the start of a later frame.</summary>
    public LocalizationOperation GetStringAsync(LocalizedString reference, Action<string>? completed)
    {
        var op = new LocalizationOperation(reference, SelectedLocale, completed, Engine.Time.FrameCount);
        _pending.Add(op);
        return op;
    }

    protected internal override void BeginFrame()
    {
        if (_pending.Count == 0) return;
        long frame = Engine.Time.FrameCount;
        _completing.Clear();
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].RequestFrame < frame) _completing.Add(_pending[i]);
        int w = 0;
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].RequestFrame >= frame) _pending[w++] = _pending[i];
        _pending.RemoveRange(w, _pending.Count - w);
        foreach (var op in _completing)
        {
            var r = op.Reference;
            op.Result = r.IsEmpty ? "" : GetString(r.tableReference!, r.tableEntryReference!, op.Locale);
            op.IsDone = true;
            try { op.Completed?.Invoke(op.Result); }
            catch (Exception ex)
            {
                Engine.Log.Error($"A localized string callback failed: {ex.GetType().Name}: {ex.Message}");
                Engine.ReportException(ex);
            }
        }
        _completing.Clear();
    }

    // lookups asked by the old scene must not call back into the next one
    protected internal override void SceneUnloaded(Scene scene) => _pending.Clear();

    protected internal override void Shutdown()
    {
        _pending.Clear();
    }

    // ---- content ----

    /// <summary>Adds a locale at the end of the list (tests and tools; the game reads locales.json).</summary>
    public Locale AddLocale(string identifier, string? name = null)
    {
        var existing = GetLocale(identifier);
        if (existing != null) return existing;
        var l = new Locale(identifier, name, _locales.Count);
        _locales.Add(l);
        return l;
    }

    /// <summary>Replaces one locale's entries of a table.</summary>
    public void SetTable(string table, string locale, IReadOnlyDictionary<string, string> entries)
    {
        if (!_tables.TryGetValue(table, out var byLocale))
            _tables[table] = byLocale = new Dictionary<string, Dictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        byLocale[locale] = new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    /// <summary>Reads locales.json and every table folder under <paramref name="folder"/>. Bad files are logged and skipped.</summary>
    /// <summary>Replaces every locale and table by those of <paramref name="folder"/>.</summary>
    public void LoadFolder(string folder)
    {
        _locales.Clear();
        _tables.Clear();
        _reported.Clear();
        _selected = null;
        var localesFile = Path.Combine(folder, "locales.json");
        if (File.Exists(localesFile)) LoadLocales(localesFile);
        else Engine.Log.Error($"localization/locales.json: file not found.");
        foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var table = Path.GetFileName(dir);
            foreach (var locale in _locales)
            {
                var file = Path.Combine(dir, locale.Identifier + ".json");
                if (File.Exists(file)) LoadTable(table, locale.Identifier, file);
            }
        }
    }

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    private void LoadLocales(string file)
    {
        const string name = "localization/locales.json";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions);
            if (!doc.RootElement.TryGetProperty("locales", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Engine.Log.Error($"{name}: locales: expected an array.");
                return;
            }
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string? code = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                if (string.IsNullOrWhiteSpace(code) || code.IndexOfAny(['/', '\\', '.']) >= 0)
                    Engine.Log.Error($"{name}: locales[{i}].code: expected a culture name such as \"en\".");
                else
                {
                    string? display = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    var l = AddLocale(code, display);
                    if (l.Culture == null) Engine.Log.Error($"{name}: locales[{i}].code: '{code}' is not a known culture.");
                }
                i++;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Engine.Log.Error($"{name}: {ex.Message}");
        }
    }

    private void LoadTable(string table, string locale, string file)
    {
        string name = $"localization/{table}/{locale}.json";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Engine.Log.Error($"{name}: expected an object of key → text.");
                return;
            }
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Engine.Log.Error($"{name}: {p.Name}: expected a string.");
                    continue;
                }
                entries[p.Name] = p.Value.GetString()!;
            }
            SetTable(table, locale, entries);
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Engine.Log.Error($"{name}: {ex.Message}");
        }
    }
}
