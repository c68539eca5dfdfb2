namespace Gloam.Engine.Rendering;

public sealed class ColorAdjustmentSettings : PostEffect
{
    /// <summary>Added exposure in stops (0 unchanged).</summary>
    public float brightness;
    /// <summary>Output gamma (1 unchanged; above 1 lifts shadows).</summary>
    public float gamma = 1f;
}
