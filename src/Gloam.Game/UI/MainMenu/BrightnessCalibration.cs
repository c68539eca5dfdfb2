using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The brightness screen: a dark mark on black, drawn as the picture's darkest tones come out at the chosen
/// brightness, and the brightness slider beside it; the player moves it until the mark is barely visible. Shown once
/// before the main menu on the first start (skippable), and from the graphics settings whenever asked for.
/// </summary>
public class BrightnessCalibration : Behaviour
{
    public SceneObject? panel;
    /// <summary>The screen's own slider; it moves the settings' brightness slider, which applies and saves.</summary>
    public Slider? slider;
    /// <summary>The parts of the mark, tinted together.</summary>
    public List<Image> symbol = new();
    public UI_SettingsMenu? settingsMenu;
    /// <summary>The settings panel, hidden while the screen shows when it was opened from there.</summary>
    public SceneObject? settingsPanel;
    public Selectable? firstSelected;
    /// <summary>Set in the main menu only: the screen comes before the menu until it has been shown once.</summary>
    public bool showOnFirstStart;
    /// <summary>
    /// The mark's grey at brightness 0, on the screen's 0..1 scale: the shade of the darkest shapes the levels rely on
    /// (an outline against the fog, a doorway), so it is barely visible on a screen set up as the game expects.
    /// </summary>
    public float symbolLevel = 0.045f;

    private SceneObject? _returnTo;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void OnCreate() => panel?.SetActive(false);

    // a run without a window has no screen to set up
    protected override void OnStart()
    {
        if (!Engine.Options.Headless) ShowIfFirstStart();
    }

    /// <summary>Shows the screen over the main menu unless it was shown before (done or skipped); true when it did.</summary>
    public bool ShowIfFirstStart()
    {
        if (!showOnFirstStart || Store.GetInt(SettingsHandler.BrightnessCalibratedKey, 0) != 0) return false;
        Show(null);
        return true;
    }

    /// <summary>From the graphics settings: the settings panel gives way, and comes back when the screen is left.</summary>
    public void OpenFromSettings()
    {
        settingsPanel?.SetActive(false);
        Show(settingsPanel);
    }

    private void Show(SceneObject? returnTo)
    {
        _returnTo = returnTo;
        if (slider != null && settingsMenu?.brightnessSlider is { } b)
        {
            slider.minValue = b.minValue;
            slider.maxValue = b.maxValue;
            slider.SetValueWithoutNotify(b.value);
        }
        panel?.SetActive(true);
        // keys and the pad stay on this screen while it covers the menu
        Engine.Ui.ModalScope = panel;
        if (firstSelected != null) Engine.Ui.SetSelected(firstSelected);
        Tint();
    }

    /// <summary>The slider's change hook: the setting follows it (applied to the picture and saved).</summary>
    public void ChangeBrightness()
    {
        if (slider == null) return;
        var b = settingsMenu?.brightnessSlider;
        if (b != null) b.SetValue(slider.value);
        else settingsMenu?.settingsHandler?.SaveBrightness(slider.value);
        Tint();
    }

    /// <summary>Done or skipped: either way the first start's screen is not shown again.</summary>
    public void Close()
    {
        Store.SetInt(SettingsHandler.BrightnessCalibratedKey, 1);
        if (Engine.Ui.ModalScope == panel) Engine.Ui.ModalScope = null;
        panel?.SetActive(false);
        var back = _returnTo;
        _returnTo = null;
        back?.SetActive(true);
        if (back == null) Engine.Ui.SetSelected(Engine.Ui.FirstSelectable());
    }

    protected override void OnFrame()
    {
        if (IsOpen) Tint();
    }

    /// <summary>The mark's grey as the picture's shades come out at a brightness: the exposure doubles them per step of 1.</summary>
    public static float Shade(float level, float brightness) => Math.Clamp(level * MathF.Pow(2f, brightness), 0f, 1f);

    private void Tint()
    {
        float g = Shade(symbolLevel, slider?.value ?? 0f);
        foreach (var part in symbol)
        {
            if (part == null) continue;
            var c = new Vector4(g, g, g, 1f);
            if (part.outlineWidth > 0) part.outlineColor = c; else part.color = c;
        }
    }
}
