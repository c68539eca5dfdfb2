namespace Gloam.Engine.Rendering;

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
