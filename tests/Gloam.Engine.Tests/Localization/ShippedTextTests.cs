/*
 * Scans the shipped localization files directly, without starting an engine, for characters the
 * interface font cannot draw and for keys that are absent from a table's en.json. Read turns a
 * file into key and text pairs, and the test gathers each finding in a list so that one run
 * reports them all.
 */
using System.Text.Json;
using Gloam.Engine.Tests.Ui;

namespace Gloam.Engine.Tests.Localization;

public class ShippedTextTests
{
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    // The interface font carries printable Latin-1 and Latin Extended-A only; anything else
    // (curly quotes, the ellipsis character, long dashes) would draw as a missing glyph.
    private static bool Drawable(char c) => c == '\n' || (c >= ' ' && c <= '~') || (c >= '\u00A0' && c <= '\u017F');

    [Fact]
    public void Every_shipped_text_draws_with_the_interface_font_and_no_locale_has_keys_english_lacks()
    {
        var root = Path.Combine(UiRig.ContentFolder(), "localization");
        var problems = new List<string>();
        foreach (var dir in Directory.GetDirectories(root))
        {
            var table = Path.GetFileName(dir);
            var english = Read(Path.Combine(dir, "en.json")).Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
            // The files include en.json itself, so English text gets the same character check. "ü"
            // (U+00FC) passes, while an ellipsis character is reported as U+2026.
            foreach (var file in Directory.GetFiles(dir, "*.json"))
            {
                var locale = Path.GetFileNameWithoutExtension(file);
                foreach (var (key, text) in Read(file))
                {
                    if (!english.Contains(key)) problems.Add($"{table}/{locale}: '{key}' is not in en.json");
                    foreach (var c in text)
                        if (!Drawable(c)) problems.Add($"{table}/{locale}/{key}: U+{(int)c:X4}");
                }
            }
        }
        Assert.Empty(problems);
    }

    private static List<KeyValuePair<string, string>> Read(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Lenient);
        // The list is built before the document is disposed, because its elements cannot be read
        // afterwards.
        return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? "")).ToList();
    }
}
