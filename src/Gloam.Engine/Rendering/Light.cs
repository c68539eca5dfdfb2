namespace Gloam.Engine.Rendering;

/// <summary>
/// A light. Directional lights shine along the object's forward; spot lights cone along it. A spot light on
/// the main camera's object or below it is the flashlight, which every surface receives.
/// </summary>
public sealed class Light : Behaviour
{
    // not "type": scene data uses that key for the component kind
    public LightType lightType = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;
    /// <summary>Fraction of the cone (0..1) over which a spot fades out at its rim.</summary>
    public float softEdge = 0.3f;
    /// <summary>How much a candle or oil flame wavers (0 steady, 1 strong); a wavering lamp is drawn per pixel, never baked.</summary>
    public float flicker;
    /// <summary>A steady lamp that never moves is baked into the static geometry at load; false keeps it per pixel.</summary>
    public bool bake = true;
    /// <summary>
    /// Casts shadows of its own while drawn per pixel (it flickers or moves): the nearest few such lamps in view,
    /// as many as the shadow quality allows. A baked lamp's shadows are in its bake.
    /// </summary>
    public bool castShadows;

    /// <summary>Its light is in the static geometry's bake.</summary>
    internal bool InBake;

    internal int RegistryIndex = -1;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
