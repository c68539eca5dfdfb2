namespace Gloam.Engine.Rendering;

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
