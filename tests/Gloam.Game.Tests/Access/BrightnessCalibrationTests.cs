using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The brightness screen: once before the main menu, from the graphics page whenever asked, moving the real setting.</summary>
public class BrightnessCalibrationTests
{
    private static Harness Load(string scene)
    {
        var h = new Harness(GameSetup.HeadlessOptions(ContentLocator.Find()!));
        GameSetup.Install(h.Engine);
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        h.RunSeconds(0.3);
        return h;
    }

    [Fact]
    public void On_the_first_start_it_covers_the_menu_moves_the_brightness_setting_and_once_left_never_comes_back()
    {
        using var h = Load("MAIN_MENU");
        var cal = h.Scene.FindFirst<BrightnessCalibration>()!;
        var menu = h.Scene.FindFirst<UI_SettingsMenu>()!;
        // a run without a window has no screen to set up: nothing shown by itself
        Assert.False(cal.IsOpen);
        Assert.True(cal.ShowIfFirstStart());
        h.Step();
        Assert.True(cal.IsOpen);
        Assert.Same(cal.panel, h.Engine.Ui.ModalScope);
        Assert.Same(cal.slider, h.Engine.Ui.Selected);

        float dim = cal.symbol[1].color.X;
        cal.slider!.SetValue(0.6f);
        h.Step();
        // the setting itself follows: shown on the graphics page, applied to the picture, saved
        Assert.Equal(0.6f, menu.brightnessSlider!.value);
        Assert.Equal(0.6f, h.Engine.Store.GetFloat(SettingsHandler.BrightnessKey, 0f));
        Assert.Equal(0.6f, menu.postProcessProfileMainMenu!.colorAdjustments!.brightness);
        // the mark brightens as the picture's dark shades do, and stays a dark grey
        Assert.Equal(BrightnessCalibration.Shade(cal.symbolLevel, 0.6f), cal.symbol[1].color.X, 4);
        Assert.InRange(cal.symbol[1].color.X, dim * 1.4f, 0.2f);

        cal.Close();
        h.Step();
        Assert.False(cal.IsOpen);
        Assert.Null(h.Engine.Ui.ModalScope);
        Assert.True(h.Scene.FindObject("Main Menu")!.ActiveSelf);
        Assert.False(cal.ShowIfFirstStart());
        Assert.Equal(1, h.Engine.Store.GetInt(SettingsHandler.BrightnessCalibratedKey, 0));
    }

    [Fact]
    public void In_a_level_the_graphics_page_opens_it_and_leaving_it_goes_back_to_the_settings()
    {
        using var h = Load("L01_Awakening");
        var cal = h.Scene.FindFirst<BrightnessCalibration>()!;
        var menu = h.Scene.FindFirst<UI_SettingsMenu>()!;
        // only the main menu's shows itself on a first start
        Assert.False(cal.ShowIfFirstStart());
        menu.settingsMenuObject!.SetActive(true);
        menu.OpenGraphicsCategory();
        var button = h.Scene.FindObject("calibrate")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        h.Step();
        Assert.True(cal.IsOpen);
        Assert.False(menu.settingsMenuObject.ActiveSelf);
        cal.slider!.SetValue(-0.4f);
        h.Engine.Ui.OnCancel.Invoke();
        h.Step();
        Assert.False(cal.IsOpen);
        Assert.True(menu.settingsMenuObject.ActiveSelf);
        Assert.Equal(-0.4f, h.Engine.Store.GetFloat(SettingsHandler.BrightnessKey, 0f), 4);
    }
}
