using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>Colour tints a widget multiplies into its target image, one per state.</summary>
public sealed class ColorTints
{
    public Vector4 normalColor = UiStyle.TintNormal;
    public Vector4 highlightedColor = UiStyle.TintHover;
    public Vector4 pressedColor = UiStyle.TintPressed;
    public Vector4 selectedColor = UiStyle.TintFocused;
    public Vector4 disabledColor = UiStyle.TintDisabled;
    public float colorMultiplier = 1f;
    /// <summary>Seconds (real time) to cross-fade between tints.</summary>
    public float fadeDuration = 0.1f;
}
