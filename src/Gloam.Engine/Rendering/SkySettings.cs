namespace Gloam.Engine.Rendering;

/// <summary>The sky seen where no geometry is: a gradient from the horizon up, a moon, thin cloud and a dark line of hills and trees.</summary>
public sealed class SkySettings
{
    public Color Zenith = new(0.012f, 0.016f, 0.035f);
    public Color Horizon = new(0.07f, 0.08f, 0.11f);
    /// <summary>Towards the moon (world space, unit); the directional light shining from it is its light.</summary>
    public System.Numerics.Vector3 MoonDirection = System.Numerics.Vector3.Normalize(new(-0.4f, 0.55f, 0.7f));
    public Color MoonColor = new(0.85f, 0.88f, 0.95f);
    public float Clouds = 0.5f;
}
