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

    public void CopyFrom(SceneEnvironment o)
    {
        Ambient = o.Ambient; FogColor = o.FogColor; FogDensity = o.FogDensity; FogHeight = o.FogHeight; FogFalloff = o.FogFalloff; Sky = o.Sky;
    }
}

/// <summary>Scene-level lighting settings on an object of the scene; the first enabled one wins over the scene's defaults.</summary>
public sealed class RenderSettings : Behaviour
{
    public Color ambient = new(0.05f, 0.05f, 0.07f);
    public Color fogColor = new(0.01f, 0.01f, 0.015f);
    public float fogDensity = 0.05f;
    public float fogHeight;
    public float fogFalloff;
    public bool fog = true;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}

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
