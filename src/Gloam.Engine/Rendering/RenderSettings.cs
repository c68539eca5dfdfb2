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

/// <summary>
/// A grey dawn met on the way out: between <see cref="From"/> and <see cref="To"/> (the camera's progress along
/// that line) the ambient light, the fog's colour and the sky blend from the scene's own to these.
/// </summary>
public sealed class DawnSettings
{
    public System.Numerics.Vector3 From;
    public System.Numerics.Vector3 To;
    public Color Ambient = new(0.09f, 0.09f, 0.1f);
    public Color FogColor = new(0.2f, 0.21f, 0.23f);
    public Color Zenith = new(0.16f, 0.18f, 0.22f);
    public Color Horizon = new(0.42f, 0.4f, 0.4f);

    /// <summary>How far along the way out a point is: 0 at <see cref="From"/> or before it, 1 at <see cref="To"/> or past it, eased.</summary>
    public float Progress(System.Numerics.Vector3 at)
    {
        var d = To - From;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return 0f;
        float t = GMath.Clamp01(System.Numerics.Vector3.Dot(at - From, d) / len2);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Blends <paramref name="env"/> towards the dawn by <paramref name="t"/>, the sky into <paramref name="sky"/> (kept by the caller).</summary>
    public void Apply(SceneEnvironment env, float t, SkySettings sky)
    {
        var night = env.Sky ?? s_night;
        env.Ambient = Color.Lerp(env.Ambient, Ambient, t);
        env.FogColor = Color.Lerp(env.FogColor, FogColor, t);
        sky.Zenith = Color.Lerp(night.Zenith, Zenith, t);
        sky.Horizon = Color.Lerp(night.Horizon, Horizon, t);
        // the moon fades into the light
        sky.MoonColor = Color.Lerp(night.MoonColor, Horizon, t);
        sky.MoonDirection = night.MoonDirection;
        sky.Clouds = night.Clouds;
        env.Sky = sky;
    }

    private static readonly SkySettings s_night = new();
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
