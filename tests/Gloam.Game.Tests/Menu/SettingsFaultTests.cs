/*
 * Writes a store file in which one of eight settings is spoilt, loads it through the real settings
 * handler and compares every control with what it should show. Faults pairs each setting's index
 * with the bad entries that suit its kind, and the theory runs once per pair. The order of
 * Settings is shared by the shown and saved arrays and by the index ranges in Faults and Expected,
 * so a new or moved setting must change all of them together.
 */
using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Game.Tests.Menu;

/// <summary>A settings file with a bad value for one setting: that setting shows its default, the other seven keep theirs.</summary>
public sealed class SettingsFaultTests
{
    // key, the value a player saved, and the default the control falls back to
    private static readonly (string Key, string Saved, object Default)[] Settings =
    [
        (SettingsHandler.SoundVolumeKey, """{ "float": 0.8 }""", 0f),
        (SettingsHandler.SensitivityKey, """{ "float": 2.5 }""", 3f),
        (SettingsHandler.VignetteKey, """{ "int": 0 }""", true),
        (SettingsHandler.AmbientOcclusionKey, """{ "int": 1 }""", false),
        (SettingsHandler.SwitchMoveLookKey, """{ "int": 1 }""", false),
        (SettingsHandler.HeadBobbingKey, """{ "int": 1 }""", false),
        (SettingsHandler.TiltingKey, """{ "int": 1 }""", false),
        (SettingsHandler.MaxFpsKey, """{ "int": 4 }""", 2),
    ];

    /// <summary>
    /// Covers a wrong kind, finite numbers out of range (1e30 and -5 lie outside the sensitivity
    /// slider's 0.1 to 10), a text in place of a number, 1e400, which is too large for a float, and
    /// entries that are not objects.
    /// </summary>
    private static readonly string[] FloatFaults = ["""{ "int": 1 }""", """{ "string": "loud" }""", """{ "float": 1e30 }""", """{ "float": -5 }""", """{ "float": "NaN" }""", """{ "float": 1e400 }""", "[]", "null"];
    // a toggle reads any int as off (0) or on, so only values of another kind are faults for it
    private static readonly string[] IntFaults = ["""{ "float": 1.0 }""", """{ "string": "on" }""", """{ "int": 1.5 }""", """{ "int": 99999999999 }""", "true"];
    /// <summary>
    /// Valid integers that name no option: the dropdown has six, so only 0 to 5 can be chosen.
    /// </summary>
    private static readonly string[] ChoiceFaults = ["""{ "int": 7 }""", """{ "int": -1 }""", """{ "int": 2147483647 }"""];

    /// <summary>
    /// Indices 0 and 1 are the floats, 2 to 6 the toggles and 7 the dropdown. That gives 2 * 8 + 5
    /// * 5 + (5 + 3) = 49 cases.
    /// </summary>
    public static TheoryData<int, string> Faults()
    {
        var data = new TheoryData<int, string>();
        for (int i = 0; i < Settings.Length; i++)
            foreach (var f in i < 2 ? FloatFaults : i == 7 ? [.. IntFaults, .. ChoiceFaults] : IntFaults)
                data.Add(i, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_value_falls_back_to_its_default_and_only_that_one(int bad, string entry)
    {
        using var dir = new TempDir();
        // The bad entry goes in as raw JSON, so its wrong kind reaches the loader unchanged. The
        // file must exist before the harness is made with this folder as its data folder.
        var values = Settings.Select((s, i) => $"\"{s.Key}\": {(i == bad ? entry : s.Saved)}");
        File.WriteAllText(Path.Combine(dir.Path, "store.json"), "{ \"version\": 1, \"values\": { " + string.Join(", ", values) + " } }");

        using var h = new Harness(new EngineOptions { DataDir = dir.Path, InMemoryStore = false });
        var menu = Build(h);
        menu.settingsHandler!.LoadSaves();

        object[] shown =
        [
            menu.soundSlider!.value, menu.sensitivitySlider!.value, menu.vignetteToggle!.isOn, menu.ambientOcclusionToggle!.isOn,
            menu.switchLookMoveToggle!.isOn, menu.cameraHeadBobbingToggle!.isOn, menu.cameraTiltingToggle!.isOn, menu.maxFpsDropdown!.value,
        ];
        // Each saved value differs from its setting's default, so a good setting that fell back by
        // mistake would be noticed. The comparison is on boxed values, so types must match too:
        // 0.8f is a float and 4 an int.
        object[] saved = [0.8f, 2.5f, false, true, true, true, true, 4];
        for (int i = 0; i < Settings.Length; i++)
            Assert.True(Equals(shown[i], i == bad ? Expected(i, entry) : saved[i]),
                $"{Settings[i].Key} shows {Convert.ToString(shown[i], CultureInfo.InvariantCulture)}");
        // One bad entry may log one error at most, not one for each setting.
        Assert.True(h.Engine.Log.ErrorCount <= 1);
    }

    // a toggle is stored as an integer and any non-zero one reads as on: only values that are no integer at
    // all fall back for the five toggles
    private static readonly string[] WellFormedInts = ["""{ "int": 7 }""", """{ "int": -1 }""", """{ "int": 2147483647 }"""];

    private static object Expected(int setting, string entry)
        => setting is >= 2 and <= 6 && WellFormedInts.Contains(entry) ? true : Settings[setting].Default;

    /// <summary>
    /// Handler and menu refer to each other, and the controls must be in place before LoadSaves
    /// fills them.
    /// </summary>
    private static UI_SettingsMenu Build(Harness h)
    {
        UI_SettingsMenu menu = null!;
        h.Build(s =>
        {
            var root = s.CreateObject("Settings");
            var handler = root.AddComponent<SettingsHandler>();
            menu = root.AddComponent<UI_SettingsMenu>();
            menu.settingsHandler = handler;
            handler.uiSettingsMenu = menu;
            menu.soundSlider = s.CreateObject("Sound", root.Transform).AddComponent<Slider>();
            menu.sensitivitySlider = s.CreateObject("Sensitivity", root.Transform).AddComponent<Slider>();
            // The range has to contain both the saved 2.5 and the default 3, or the slider could
            // not show them.
            menu.sensitivitySlider.minValue = 0.1f;
            menu.sensitivitySlider.maxValue = 10f;
            menu.vignetteToggle = s.CreateObject("Vignette", root.Transform).AddComponent<Toggle>();
            menu.ambientOcclusionToggle = s.CreateObject("AO", root.Transform).AddComponent<Toggle>();
            menu.switchLookMoveToggle = s.CreateObject("Switch", root.Transform).AddComponent<Toggle>();
            menu.cameraHeadBobbingToggle = s.CreateObject("Bob", root.Transform).AddComponent<Toggle>();
            menu.cameraTiltingToggle = s.CreateObject("Tilt", root.Transform).AddComponent<Toggle>();
            menu.maxFpsDropdown = s.CreateObject("Fps", root.Transform).AddComponent<Dropdown>();
            // Six options make both the saved index 4 ("120") and the default index 2 ("60")
            // valid.
            menu.maxFpsDropdown.options.AddRange(["20", "30", "60", "90", "120", "144"]);
        });
        return menu;
    }
}
