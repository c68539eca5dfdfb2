using System.Globalization;

namespace Gloam.Engine.Localization;

/// <summary>A language the game ships, identified by its .NET culture name ("en", "de", ...).</summary>
public sealed class Locale
{
    internal Locale(string identifier, string? name, int index)
    {
        Identifier = identifier;
        Index = index;
        try { Culture = CultureInfo.GetCultureInfo(identifier, predefinedOnly: true); }
        catch (CultureNotFoundException) { Culture = null; }
        Name = string.IsNullOrWhiteSpace(name) ? Culture?.NativeName ?? identifier : name;
    }

    /// <summary>The culture name, also the file name of this locale's string tables.</summary>
    public string Identifier { get; }
    /// <summary>The name shown in a language list (in the language itself).</summary>
    public string Name { get; }
    /// <summary>Position in the available-locales list.</summary>
    public int Index { get; }
    /// <summary>The culture, or null when the identifier names no known culture.</summary>
    public CultureInfo? Culture { get; }
    /// <summary>The culture's English name ("German"), or null without a culture.</summary>
    public string? EnglishName => Culture?.EnglishName;

    public override string ToString() => $"{Name} ({Identifier})";
}
