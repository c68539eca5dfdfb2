namespace Gloam.Engine.Localization;

/// <summary>
/// A reference to one entry of a string table, resolved for the selected locale. Scene data sets the two
/// fields. The overloads without a <see cref="LocalizationSystem"/> use the engine running on this thread.
/// </summary>
public sealed class LocalizedString
{
    public string? tableReference;
    public string? tableEntryReference;

    public LocalizedString() { }

    public LocalizedString(string table, string entry)
    {
        tableReference = table;
        tableEntryReference = entry;
    }

    public bool IsEmpty => string.IsNullOrEmpty(tableReference) || string.IsNullOrEmpty(tableEntryReference);

    /// <summary>The text for the selected locale, now.</summary>
    public string GetLocalizedString(LocalizationSystem localization) => localization.GetString(this);

    public string GetLocalizedString()
    {
        var l = LocalizationSystem.Current;
        return l != null ? l.GetString(this) : IsEmpty ? "" : ToString();
    }

    /// <summary>Looks the text up for the selected locale; <paramref name="completed"/> runs on the main loop in a later frame.</summary>
    public LocalizationOperation GetLocalizedStringAsync(LocalizationSystem localization, Action<string>? completed)
        => localization.GetStringAsync(this, completed);

    public LocalizationOperation GetLocalizedStringAsync(Action<string>? completed)
    {
        var l = LocalizationSystem.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
        return l.GetStringAsync(this, completed);
    }

    public override string ToString() => $"{tableReference}/{tableEntryReference}";
}
