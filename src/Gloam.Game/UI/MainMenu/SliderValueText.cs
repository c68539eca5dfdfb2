using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Shows a slider's value beside it, however the value was set (dragged, keyed, loaded or reset), so the player
/// reads the setting instead of guessing it from the knob.
/// </summary>
public class SliderValueText : Behaviour
{
    public Slider? slider;
    public Text? label;
    /// <summary>"decimal" (3.5), "whole" (60), "signed" (+0.2) or "percent" (of the slider's travel: volumes in dB read as 0..100 %).</summary>
    public string style = "decimal";
    /// <summary>Written after the number ("°").</summary>
    public string suffix = "";

    private float _shown = float.NaN;

    protected override void OnEnable() => Refresh();

    protected override void OnLateFrame() => Refresh();

    private void Refresh()
    {
        if (slider == null || label == null || slider.value == _shown) return;
        _shown = slider.value;
        label.text = Format(slider, style) + suffix;
    }

    public static string Format(Slider s, string style)
    {
        var ci = CultureInfo.InvariantCulture;
        return style switch
        {
            "whole" => MathF.Round(s.value).ToString("0", ci),
            "signed" => MathF.Abs(s.value) < 0.005f ? "0.0" : s.value.ToString("+0.0;-0.0", ci),
            "percent" => MathF.Round(s.NormalizedValue * 100f).ToString("0", ci) + " %",
            _ => s.value.ToString("0.0", ci),
        };
    }
}
