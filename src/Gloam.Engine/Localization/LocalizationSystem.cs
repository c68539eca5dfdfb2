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
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16,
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
