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

    public void SetEmission(bool isEnabled)
    {
        if (meshRenderer == null) return;
        var chosen = isEnabled ? color : disabledColor;
        var materials = meshRenderer.materials;
        if (materials.Length < 2) return;
        var m = materials[1];
        m.EnableKeyword("_EMISSION");
        float k = ColorSpace.LinearToGamma(5f);
        m.SetColor(EmissionColor, new Color(chosen.r * k, chosen.g * k, chosen.b * k, chosen.a * k));
        m.globalIlluminationFlags = GlobalIllumination.RealtimeEmissive;
    }
}
