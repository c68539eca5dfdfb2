using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;

namespace Gloam.Game;

/// <summary>
/// The name a player reads for a control path, in capitals as the menu shows keys: letters, digits, function
/// keys and punctuation as the keyboard prints them, pad buttons as the pad prints them, and the keys named
/// in words ("LEFT SHIFT", "NUMPAD 4", "MOUSE LEFT") from the Game table in the selected language, so a
/// German player reads "STRG LINKS" where the key says Strg. English stands in where the table has no entry.
/// </summary>
public static class ControlNames
{
    public const string Table = "Game";

    public static string Of(string path, LocalizationSystem? localization)
    {
        if (!ControlPath.TryResolve(path, out var device, out var control))
        {
            int slash = path.LastIndexOf('/');
            return (slash >= 0 ? path[(slash + 1)..] : path).ToUpperInvariant();
        }
        return device switch
        {
            DeviceKind.Keyboard => KeyboardName(control, localization),
            DeviceKind.Mouse or DeviceKind.Pointer => MouseName(control, localization),
            DeviceKind.Gamepad => PadName(control, localization),
            _ => Word("key.touch", localization),
        };
    }

    private static string KeyboardName(string key, LocalizationSystem? loc)
    {
        if (key.Length == 1 || (key[0] == 'F' && key.Length <= 3 && char.IsAsciiDigit(key[1]))) return key;      // A..Z, F1..F12
        if (key.StartsWith("Digit", StringComparison.Ordinal)) return key[5..];
        if (key.StartsWith("Numpad", StringComparison.Ordinal) && key.Length == 7)
        {
            // a translation's placeholders are not trusted: a bad one shows as written
            var text = Word("key.numpad", loc);
            return loc != null ? loc.Format(text, Table + "/key.numpad", key[6..]) : string.Format(CultureInfo.InvariantCulture, text, key[6..]);
        }
        if (Printed.TryGetValue(key, out var glyph)) return glyph;
        return Word("key." + char.ToLowerInvariant(key[0]) + key[1..], loc);
    }

    private static string MouseName(string control, LocalizationSystem? loc) => control switch
    {
        "Left" or "Press" => Word("key.mouse.left", loc),
        "Right" => Word("key.mouse.right", loc),
        "Middle" => Word("key.mouse.middle", loc),
        "Back" => Word("key.mouse.back", loc),
        "Forward" => Word("key.mouse.forward", loc),
        "Scroll" or "Scroll/X" or "Scroll/Y" => Word("key.mouse.wheel", loc),
        _ => Word("key.mouse", loc),
    };

    private static string PadName(string control, LocalizationSystem? loc)
    {
        if (PadPrinted.TryGetValue(control, out var printed)) return printed;
        // "LeftStick/Up", "DpadLeft": the part and then its direction
        string part, rest;
        int slash = control.IndexOf('/');
        if (slash >= 0) (part, rest) = (control[..slash], control[(slash + 1)..]);
        else if (control.StartsWith("Dpad", StringComparison.Ordinal)) (part, rest) = ("Dpad", control[4..]);
        else (part, rest) = (control, "");
        var name = Word(part switch { "LeftStick" => "key.pad.leftStick", "RightStick" => "key.pad.rightStick", _ => "key.pad.dpad" }, loc);
        return rest switch
        {
            "" => name,
            "X" or "Y" => name + " " + rest,
            _ => name + " " + Word("key.direction." + rest.ToLowerInvariant(), loc),
        };
    }

    private static string Word(string entry, LocalizationSystem? loc)
    {
        if (loc != null && loc.TryGetString(Table, entry, loc.SelectedLocale, out var text) && text.Length > 0) return text;
        return English.TryGetValue(entry, out var en) ? en : entry;
    }

    private static readonly Dictionary<string, string> Printed = new(StringComparer.Ordinal)
    {
        ["Backquote"] = "`",
        ["Minus"] = "-",
        ["Equals"] = "=",
        ["LeftBracket"] = "[",
        ["RightBracket"] = "]",
        ["Semicolon"] = ";",
        ["Quote"] = "'",
        ["Comma"] = ",",
        ["Period"] = ".",
        ["Slash"] = "/",
        ["Backslash"] = "\\",
    };

    // positions named as an Xbox pad prints them, the layout the game's prompts use
    private static readonly Dictionary<string, string> PadPrinted = new(StringComparer.Ordinal)
    {
        ["ButtonSouth"] = "A",
        ["ButtonEast"] = "B",
        ["ButtonWest"] = "X",
        ["ButtonNorth"] = "Y",
        ["LeftShoulder"] = "LB",
        ["RightShoulder"] = "RB",
        ["LeftTrigger"] = "LT",
        ["RightTrigger"] = "RT",
        ["LeftStickPress"] = "LS",
        ["RightStickPress"] = "RS",
        ["Start"] = "START",
        ["Select"] = "SELECT",
    };

    // the Game table's English, for an engine run without the content (tests, tools)
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["key.space"] = "SPACE",
        ["key.enter"] = "ENTER",
        ["key.escape"] = "ESCAPE",
        ["key.tab"] = "TAB",
        ["key.backspace"] = "BACKSPACE",
        ["key.leftShift"] = "LEFT SHIFT",
        ["key.rightShift"] = "RIGHT SHIFT",
        ["key.leftCtrl"] = "LEFT CTRL",
        ["key.rightCtrl"] = "RIGHT CTRL",
        ["key.leftAlt"] = "LEFT ALT",
        ["key.rightAlt"] = "RIGHT ALT",
        ["key.upArrow"] = "UP ARROW",
        ["key.downArrow"] = "DOWN ARROW",
        ["key.leftArrow"] = "LEFT ARROW",
        ["key.rightArrow"] = "RIGHT ARROW",
        ["key.insert"] = "INSERT",
        ["key.delete"] = "DELETE",
        ["key.home"] = "HOME",
        ["key.end"] = "END",
        ["key.pageUp"] = "PAGE UP",
        ["key.pageDown"] = "PAGE DOWN",
        ["key.numpad"] = "NUMPAD {0}",
        ["key.numpadEnter"] = "NUMPAD ENTER",
        ["key.anyKey"] = "ANY KEY",
        ["key.mouse"] = "MOUSE",
        ["key.mouse.left"] = "MOUSE LEFT",
        ["key.mouse.right"] = "MOUSE RIGHT",
        ["key.mouse.middle"] = "MOUSE MIDDLE",
        ["key.mouse.back"] = "MOUSE BACK",
        ["key.mouse.forward"] = "MOUSE FORWARD",
        ["key.mouse.wheel"] = "MOUSE WHEEL",
        ["key.pad.dpad"] = "D-PAD",
        ["key.pad.leftStick"] = "LEFT STICK",
        ["key.pad.rightStick"] = "RIGHT STICK",
        ["key.direction.up"] = "UP",
        ["key.direction.down"] = "DOWN",
        ["key.direction.left"] = "LEFT",
        ["key.direction.right"] = "RIGHT",
        ["key.touch"] = "TOUCH",
    };

    /// <summary>The entries filled with values, and how many each is given ("table/key" → count), for checking translations.</summary>
    public static IReadOnlyDictionary<string, int> Formats { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Table + "/key.numpad"] = 1,
        // the prompts name the items a lock needs
        [Table + "/prompt.lockedNeeds"] = 1,
        [Table + "/prompt.needs"] = 1,
        // the Controls page's line: a key and an action
        [Table + "/settings.rebind.conflict"] = 2,
        [Table + "/settings.rebind.swapped"] = 2,
    };

    /// <summary>Every entry the names read from the table, with its English.</summary>
    public static IReadOnlyDictionary<string, string> Entries => English;
}
