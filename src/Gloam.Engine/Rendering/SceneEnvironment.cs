namespace Gloam.Engine.Rendering;

/// <summary>Ambient light and distance fog of a scene.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient = new(0.05f, 0.05f, 0.07f);
    public Color FogColor = new(0.01f, 0.01f, 0.015f);
    /// <summary>Exponential fog: visibility exp(−density × distance); 0 turns fog off.</summary>
    public float FogDensity = 0.05f;
    /// <summary>Height fog: the density is as given at this height and falls off above it by exp(−falloff × Δy); falloff 0 fills the air evenly.</summary>
    public float FogHeight;
    public float FogFalloff;
    /// <summary>A night sky over the level (outdoors); null draws the camera's clear colour.</summary>
    public SkySettings? Sky;
    /// <summary>Daybreak towards a way out: the light and the sky shift as the camera walks towards it.</summary>
    public DawnSettings? Dawn;

    public void CopyFrom(SceneEnvironment o)
    {
        Ambient = o.Ambient; FogColor = o.FogColor; FogDensity = o.FogDensity; FogHeight = o.FogHeight; FogFalloff = o.FogFalloff; Sky = o.Sky; Dawn = o.Dawn;
    }
}
