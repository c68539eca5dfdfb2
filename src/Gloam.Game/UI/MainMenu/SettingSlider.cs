using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// A slider that keeps one number setting in the store by its key: shown as stored whenever its page opens (a value
/// the slider cannot show reads as the default), saved when the player moves it. The behaviours that use the
/// setting read the store themselves.
/// </summary>
public class SettingSlider : Behaviour
{
    public string key = "";
    public Slider? slider;
    public float defaultValue;

    protected override void OnEnable()
    {
        if (slider == null || key.Length == 0) return;
        float v = Store.GetFloat(key, defaultValue);
        float lo = MathF.Min(slider.minValue, slider.maxValue), hi = MathF.Max(slider.minValue, slider.maxValue);
        slider.SetValueWithoutNotify(float.IsFinite(v) && v >= lo && v <= hi ? v : defaultValue);
    }

    public void Save()
    {
        if (slider != null && key.Length > 0) Store.SetFloat(key, slider.value);
    }

    /// <summary>Back to the default, shown and saved.</summary>
    public void ResetToDefault()
    {
        if (slider == null || key.Length == 0) return;
        slider.SetValueWithoutNotify(defaultValue);
        Save();
    }
}
