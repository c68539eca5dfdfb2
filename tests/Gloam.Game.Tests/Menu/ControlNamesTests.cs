/*
 * Checks how ControlNames.Of turns an input path such as <Keyboard>/numpad4 into the text a player
 * reads, using the string tables in the content folder. xUnit makes a new instance for each test
 * case, so the constructor loads the tables into a fresh harness and a locale or table changed by
 * one case does not reach the next. One test pins chosen paths to exact text, one sweeps keys and
 * buttons through each available locale for gaps, and one puts broken placeholders into a table
 * and counts the logged errors.
 */
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Testing;

namespace Gloam.Game.Tests;

/// <summary>The names the key-rebinding buttons show, with the shipped string tables.</summary>
public sealed class ControlNamesTests : IDisposable
{
    private readonly Harness _h = new();
    private LocalizationSystem Localization => _h.Engine.Localization;

    /// <summary>
    /// If no content folder is found, Path.Combine throws on the null here, before a test body
    /// runs.
    /// </summary>
    public ControlNamesTests() => Localization.LoadFolder(Path.Combine(ContentLocator.Find()!, "localization"));

    public void Dispose() => _h.Dispose();

    [Theory]
    // keyboard: printed legends as they are, keys named in words from the table, aliases alike
    [InlineData("en", "<Keyboard>/leftShift", "LEFT SHIFT")]
    [InlineData("en", "<Keyboard>/space", "SPACE")]
    [InlineData("en", "<Keyboard>/w", "W")]
    [InlineData("en", "<Keyboard>/escape", "ESCAPE")]
    [InlineData("en", "<Keyboard>/esc", "ESCAPE")]
    [InlineData("en", "<Keyboard>/leftControl", "LEFT CTRL")]
    [InlineData("en", "<Keyboard>/upArrow", "UP ARROW")]
    [InlineData("en", "<Keyboard>/up", "UP ARROW")]
    [InlineData("en", "<Keyboard>/pageDown", "PAGE DOWN")]
    [InlineData("en", "<Keyboard>/numpad4", "NUMPAD 4")]
    [InlineData("en", "<Keyboard>/numpadEnter", "NUMPAD ENTER")]
    [InlineData("en", "<Keyboard>/digit7", "7")]
    [InlineData("en", "<Keyboard>/7", "7")]
    [InlineData("en", "<Keyboard>/f", "F")]
    [InlineData("en", "<Keyboard>/f11", "F11")]
    [InlineData("en", "<Keyboard>/comma", ",")]
    [InlineData("en", "<Keyboard>/backslash", "\\")]
    [InlineData("en", "<Keyboard>/anyKey", "ANY KEY")]
    // mouse and pad paths that bindings carry
    [InlineData("en", "<Mouse>/leftButton", "MOUSE LEFT")]
    [InlineData("en", "<Mouse>/forwardButton", "MOUSE FORWARD")]
    [InlineData("en", "<Mouse>/scroll/y", "MOUSE WHEEL")]
    [InlineData("en", "<Mouse>/delta", "MOUSE")]
    [InlineData("en", "<Gamepad>/buttonSouth", "A")]
    [InlineData("en", "<Gamepad>/cross", "A")]
    [InlineData("en", "<Gamepad>/rightTrigger", "RT")]
    [InlineData("en", "<Gamepad>/leftStickPress", "LS")]
    [InlineData("en", "<Gamepad>/start", "START")]
    [InlineData("en", "<Gamepad>/dpad", "D-PAD")]
    [InlineData("en", "<Gamepad>/dpad/left", "D-PAD LEFT")]
    [InlineData("en", "<Gamepad>/leftStick/up", "LEFT STICK UP")]
    [InlineData("en", "<Gamepad>/rightStick/x", "RIGHT STICK X")]
    [InlineData("en", "<Touch>/delta", "TOUCH")]
    // in the other languages, as their keyboards label the keys
    [InlineData("de", "<Keyboard>/leftCtrl", "STRG LINKS")]
    [InlineData("de", "<Keyboard>/numpad4", "NUM 4")]
    [InlineData("de", "<Keyboard>/w", "W")]
    [InlineData("fr", "<Keyboard>/escape", "ÉCHAP")]
    [InlineData("fr", "<Keyboard>/leftShift", "MAJ GAUCHE")]
    [InlineData("es", "<Mouse>/leftButton", "CLIC IZQUIERDO")]
    [InlineData("it", "<Gamepad>/dpad/up", "CROCE SU")]
    [InlineData("pt", "<Keyboard>/rightArrow", "SETA DIREITA")]
    // not a path the input system knows: its last part, as before
    [InlineData("en", "<Keyboard>/noSuchKey", "NOSUCHKEY")]
    public void A_control_path_shows_as_the_player_reads_it(string locale, string path, string expected)
    {
        // Of takes no locale argument, so the language has to be selected before the call.
        Localization.SelectedLocale = Localization.GetLocale(locale);
        Assert.Equal(expected, ControlNames.Of(path, Localization));
    }

    [Fact]
    public void Every_key_mouse_button_and_pad_button_has_a_name_in_every_shipped_language()
    {
        // None and Count bound the key enum and are not keys themselves. The enum's own spelling
        // goes into the path, giving <Keyboard>/Enter with a capital, so the lookup must accept
        // that as well as the camel-case form bindings use.
        var paths = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count).Select(k => "<Keyboard>/" + k)
            .Concat(["<Mouse>/leftButton", "<Mouse>/rightButton", "<Mouse>/middleButton", "<Mouse>/backButton", "<Mouse>/forwardButton",
                     "<Mouse>/scroll", "<Gamepad>/dpad/up", "<Gamepad>/leftStick", "<Gamepad>/rightStick/down", "<Touch>/delta"])
            .Concat(Enum.GetValues<GamepadButton>().Where(b => b < GamepadButton.Count).Select(b => "<Gamepad>/" + b)).ToList();
        // Gaps are collected, not asserted one by one, so a single run lists them for all
        // languages.
        var problems = new List<string>();
        foreach (var locale in Localization.AvailableLocales)
        {
            Localization.SelectedLocale = locale;
            // The entries are looked up directly because Of can fall back to the last part of a
            // path. A fallback such as NOSUCHKEY is upper case and not empty, so it would pass the
            // name checks below.
            foreach (var entry in ControlNames.Entries.Keys)
                if (!Localization.TryGetString(ControlNames.Table, entry, locale, out _)) problems.Add($"{locale.Identifier}: no '{entry}'");
            foreach (var path in paths)
            {
                var name = ControlNames.Of(path, Localization);
                // A lower-case "key." in the result means an entry's own key is showing in place
                // of its text. The ordinal match leaves a proper name such as ANY KEY alone.
                if (name.Length == 0 || name.Contains("key.", StringComparison.Ordinal) || name != name.ToUpperInvariant())
                    problems.Add($"{locale.Identifier}: {path} shows as '{name}'");
            }
        }
        Assert.Empty(problems);
        Assert.Empty(_h.Log.Errors);
    }

    /// <summary>
    /// Three ways to spoil a numbered placeholder: an index with no argument behind it, a brace
    /// left open, and a letter where the number belongs.
    /// </summary>
    [Theory]
    [InlineData("NUMPAD {999}")]
    [InlineData("NUMPAD {0")]
    [InlineData("NUMPAD {x}")]
    public void A_translation_with_a_bad_placeholder_shows_as_written_and_does_not_stop_the_settings_panel(string text)
    {
        var en = Localization.GetLocale("en")!;
        Localization.SelectedLocale = en;
        Localization.SetTable(ControlNames.Table, "en", new Dictionary<string, string> { ["key.numpad"] = text });
        Assert.Equal(text, ControlNames.Of("<Keyboard>/numpad4", Localization));
        Assert.Equal(text, ControlNames.Of("<Keyboard>/numpad5", Localization));
        // Both numpad keys read the same bad entry, yet one error is expected, so drawing the
        // names again and again does not fill the log.
        Assert.Single(_h.Log.Errors);
    }
}
