namespace Gloam.Engine.Rendering;

/// <summary>Ambient light and distance fog of a scene.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient = new(0.05f, 0.05f, 0.07f);
    public Color FogColor = new(0.01f, 0.01f, 0.015f);
    /// <summary>Exponential fog: visibility exp(−density × distance); 0 turns fog off.</summary>
    public float FogDensity = 0.05f;

    public void CopyFrom(SceneEnvironment o)
    {
        Ambient = o.Ambient; FogColor = o.FogColor; FogDensity = o.FogDensity;
    }
}

/// <summary>Scene-level lighting settings on an object of the scene; the first enabled one wins over the scene's defaults.</summary>
public sealed class RenderSettings : Behaviour
{
    public Color ambient = new(0.05f, 0.05f, 0.07f);
    public Color fogColor = new(0.01f, 0.01f, 0.015f);
    public float fogDensity = 0.05f;
    public bool fog = true;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
