using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>Switches a lamp's glow between its on and off colours (the renderer's second material).</summary>
public class LampController : Behaviour
{
    public MeshRenderer? meshRenderer;
    public bool isEmissionEnabled;
    public Color color = new(0.2f, 1f, 0f, 1f);
    public Color disabledColor = new(1f, 0f, 0f, 1f);

    public static readonly int EmissionColor = Material.PropertyToId("_EmissionColor");

    protected override void OnStart() => SetEmission(isEmissionEnabled);

    /// <summary>The sRGB encoding of a linear value; above 1 it follows the same power curve.</summary>
    public static float LinearToGammaSpace(float value)
    {
        if (value <= 0f) return 0f;
        if (value <= 0.0031308f) return 12.92f * value;
        if (value < 1f) return 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;
        return MathF.Pow(value, 0.45454545f);
    }

    public void SetEmission(bool isEnabled)
    {
        if (meshRenderer == null) return;
        var chosen = isEnabled ? color : disabledColor;
        var materials = meshRenderer.Materials;
        if (materials.Length < 2) return;
        var m = materials[1];
        m.EnableKeyword("_EMISSION");
        float k = LinearToGammaSpace(5f);
        m.SetColor(EmissionColor, new Color(chosen.r * k, chosen.g * k, chosen.b * k, chosen.a * k));
        m.GlobalIlluminationFlags = GlobalIlluminationFlags.RealtimeEmissive;
    }
}
