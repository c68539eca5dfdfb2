using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// The look of every menu and HUD widget in one place: near-black translucent panels with a faint warm
/// edge, bone-white text, dried-blood red for hover and fill, a candle-amber focus frame. Buttons are ink: a
/// warm-black, nearly square plate that the pointer soaks red (the generated menus add a stroke along its foot). Sizes are canvas
/// units of the 1920x1080 reference, chosen to stay readable on a phone held at arm's length.
/// </summary>
public static class UiStyle
{
    // palette
    public static readonly Vector4 Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Vector4 Panel = new(0.030f, 0.034f, 0.040f, 0.86f);
    public static readonly Vector4 PanelOutline = new(0.62f, 0.55f, 0.45f, 0.20f);
    public static readonly Vector4 Surface = new(0.085f, 0.088f, 0.095f, 0.90f);
    public static readonly Vector4 SurfaceOutline = new(0.55f, 0.45f, 0.35f, 0.22f);
    public static readonly Vector4 TextColor = new(0.88f, 0.85f, 0.79f, 1f);
    public static readonly Vector4 TextDimColor = new(0.60f, 0.58f, 0.54f, 1f);
    public static readonly Vector4 Accent = new(0.60f, 0.09f, 0.075f, 1f);
    public static readonly Vector4 AccentBright = new(0.78f, 0.16f, 0.12f, 1f);
    public static readonly Vector4 Track = new(0.17f, 0.17f, 0.18f, 0.95f);
    public static readonly Vector4 Handle = new(0.86f, 0.83f, 0.77f, 1f);
    public static readonly Vector4 Focus = new(0.96f, 0.80f, 0.52f, 1f);
    public static readonly Vector4 FocusGlow = new(0.96f, 0.70f, 0.40f, 0.25f);
    /// <summary>Opacity of the label and icons inside a disabled widget.</summary>
    public const float DisabledContentAlpha = 0.4f;
    public static readonly Vector4 TextShadow = new(0f, 0f, 0f, 0.7f);

    // default state tints: multipliers for widgets whose image carries its own colour
    public static readonly Vector4 TintNormal = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 TintHover = new(1.25f, 1.2f, 1.15f, 1f);
    public static readonly Vector4 TintPressed = new(0.75f, 0.72f, 0.7f, 1f);
    public static readonly Vector4 TintFocused = new(1.2f, 1.15f, 1.1f, 1f);
    public static readonly Vector4 TintDisabled = new(0.55f, 0.55f, 0.55f, 0.5f);

    // button surfaces (tints of a white image)
    public static readonly Vector4 ButtonNormal = new(0.045f, 0.040f, 0.036f, 0.92f);
    public static readonly Vector4 ButtonHover = new(0.20f, 0.055f, 0.045f, 0.96f);
    public static readonly Vector4 ButtonPressed = new(0.36f, 0.06f, 0.05f, 1f);
    public static readonly Vector4 ButtonFocused = new(0.17f, 0.12f, 0.085f, 0.95f);
    public static readonly Vector4 ButtonDisabled = new(0.04f, 0.037f, 0.035f, 0.55f);

    // type sizes
    public const float FontTitle = 80f;
    public const float FontHeading = 48f;
    public const float FontBody = 36f;
    public const float FontSmall = 28f;
    public const float TitleLetterSpacing = 6f;

    // metrics
    public const float ButtonWidth = 560f;
    public const float ButtonHeight = 92f;
    public const float RowHeight = 92f;
    public const float Spacing = 22f;
    public const float Padding = 36f;
    public const float CornerRadius = 2f;
    public const float OutlineWidth = 2f;
    public const float FocusWidth = 4f;
    public const float FocusPadding = 6f;
    public const float TrackHeight = 12f;
    public const float HandleSize = 40f;
    public const float ToggleBox = 52f;
    public const float ScrollbarWidth = 16f;
    public const float DropdownItemHeight = 80f;
    public const float DropdownMaxListHeight = 640f;

    /// <summary>Button tints: the image is white, the tints are the colours.</summary>
    public static ColorTints ButtonTints() => new()
    {
        normalColor = ButtonNormal,
        highlightedColor = ButtonHover,
        pressedColor = ButtonPressed,
        selectedColor = ButtonFocused,
        disabledColor = ButtonDisabled,
        fadeDuration = 0.12f,
    };

    public static void ApplyPanel(Image image)
    {
        image.color = Panel;
        image.cornerRadius = CornerRadius;
        image.outlineWidth = OutlineWidth;
        image.outlineColor = PanelOutline;
    }

    public static void ApplySurface(Image image)
    {
        image.color = Vector4.One;
        image.cornerRadius = CornerRadius;
        image.outlineWidth = OutlineWidth;
        image.outlineColor = SurfaceOutline;
    }

    public static void ApplyText(Text text, float size = FontBody, bool serif = false)
    {
        text.color = TextColor;
        text.fontSize = size;
        text.font = serif ? "serif" : "sans";
        text.shadowColor = TextShadow;
    }
}
