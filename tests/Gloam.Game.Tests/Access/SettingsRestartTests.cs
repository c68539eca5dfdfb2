using Gloam.Engine;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>Every control of every settings page, changed by the player, shows and works the same after a restart.</summary>
public class SettingsRestartTests
{
    private static Harness Start(string dataDir)
    {
        var options = GameSetup.HeadlessOptions(ContentLocator.Find()!);
        options.DataDir = dataDir;
        options.InMemoryStore = false;
        var h = new Harness(options);
        GameSetup.Install(h.Engine);
        h.Engine.Scenes.LoadScene("MAIN_MENU");
        h.Step();
        // past the menu's start-up routine, which applies and writes back every setting
        h.RunSeconds(0.3);
        return h;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    /// <summary>Every slider, toggle and dropdown of the settings panel, by its object's name, with what it shows.</summary>
    private static SortedDictionary<string, float> Controls(Harness h)
    {
        var panel = h.Scene.FindFirst<UI_SettingsMenu>()!.settingsMenuObject!;
        var shown = new SortedDictionary<string, float>();
        foreach (var s in h.Scene.FindAll<Slider>(includeInactive: true)) if (IsUnder(s.SceneObject, panel)) shown[s.Name] = s.value;
        foreach (var t in h.Scene.FindAll<Toggle>(includeInactive: true)) if (IsUnder(t.SceneObject, panel)) shown[t.Name] = t.isOn ? 1 : 0;
        foreach (var d in h.Scene.FindAll<Dropdown>(includeInactive: true)) if (IsUnder(d.SceneObject, panel)) shown[d.Name] = d.value;
        return shown;
    }

    [Fact]
    public void Every_setting_on_every_page_survives_a_restart_with_the_same_data_folder()
    {
        using var dir = new TempDir();
        SortedDictionary<string, float> before, defaults;
        using (var h = Start(dir.Path))
        {
            var menu = h.Scene.FindFirst<UI_SettingsMenu>()!;
            h.Scene.FindFirst<UI_MainMenu>()!.OpenSettings();
            defaults = Controls(h);
            // as the player would: each page opened, each control moved off its default through its own hooks
            foreach (var open in new Action[] { menu.OpenMainCategory, menu.OpenGraphicsCategory, menu.OpenAudioCategory,
                         menu.OpenAccessCategory, menu.OpenComfortCategory, menu.OpenControlsCategory })
            {
                open();
                h.RunFrames(2);
                var panel = menu.settingsMenuObject!;
                foreach (var s in h.Scene.FindAll<Slider>())
                {
                    if (!IsUnder(s.SceneObject, panel)) continue;
                    float v = s.minValue + (s.maxValue - s.minValue) * 0.7f;
                    s.SetValue(s.wholeNumbers ? MathF.Round(v) : MathF.Round(v * 10f) / 10f);
                }
                foreach (var t in h.Scene.FindAll<Toggle>()) if (IsUnder(t.SceneObject, panel)) t.SetIsOn(!t.isOn);
                foreach (var d in h.Scene.FindAll<Dropdown>()) if (IsUnder(d.SceneObject, panel)) d.SetValue((d.value + 1) % d.options.Count);
                h.RunFrames(2);
            }
            var cal = h.Scene.FindFirst<BrightnessCalibration>()!;
            Assert.True(cal.ShowIfFirstStart());
            cal.Close();
            before = Controls(h);
            h.RunFrames(2);
        }
        var changed = before.Where(kv => defaults[kv.Key] != kv.Value).Select(kv => kv.Key).ToList();
        // every control moved (the count guards against a page the loop above missed)
        Assert.Equal(before.Keys, changed);

        using (var h = Start(dir.Path))
        {
            var menu = h.Scene.FindFirst<UI_SettingsMenu>()!;
            h.Scene.FindFirst<UI_MainMenu>()!.OpenSettings();
            // the pages load their own rows when they open
            foreach (var open in new Action[] { menu.OpenMainCategory, menu.OpenGraphicsCategory, menu.OpenAudioCategory,
                         menu.OpenAccessCategory, menu.OpenComfortCategory, menu.OpenControlsCategory })
            {
                open();
                h.RunFrames(2);
            }
            var after = Controls(h);
            var lost = before.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} became {after[kv.Key]}").ToList();
            Assert.True(lost.Count == 0, string.Join("\n", lost));
            // and they are in effect, not only shown
            Assert.Equal(after["textSize"] / 100f, h.Engine.Ui.TextScale);
            Assert.True(h.Engine.Rendering.SteadyLights);
            Assert.False(h.Scene.FindFirst<BrightnessCalibration>()!.ShowIfFirstStart());
            Assert.Equal(after["language"], h.Engine.Localization.AvailableLocales.ToList().IndexOf(h.Engine.Localization.SelectedLocale!));
        }
    }
}
