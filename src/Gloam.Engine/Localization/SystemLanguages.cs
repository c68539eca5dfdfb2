/*
 * Reduces a .NET culture to one SystemLanguage value, keeping only the language and dropping the
 * region, except for Chinese, where script or region picks between two values.
 * LocalizationSystem.SystemLanguage calls it on each read with the application's system culture.
 * The default locale is chosen from culture names directly, so a change to this mapping does not
 * alter which texts are shown.
 */
using System.Globalization;

namespace Gloam.Engine.Localization;

public static class SystemLanguages
{
    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name, so it gives Unknown just as null does.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        string lang = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        // Chinese is settled before the switch because its two-letter code alone cannot tell the
        // two written forms apart.
        if (lang == "zh")
        {
            string n = culture.Name;
            // Either the Hant script tag or a final TW, HK or MO region is enough: "zh-Hant" and
            // "zh-TW" are traditional, while "zh-CN" and plain "zh" fall through to simplified.
            bool traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // Regions are already gone here, so "de-AT" arrives as "de" and gives German. Some codes
        // share a value, and a language without an arm gives Unknown instead of throwing.
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
