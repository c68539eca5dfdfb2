namespace Gloam.Engine.Rendering;

/// <summary>A highlight drawn around the silhouette of the renderers on this object and below it, while enabled.</summary>
public sealed class Outline : Behaviour
{
    public Color color = new(1f, 0.85f, 0.35f);
    /// <summary>Width in pixels of a 1080-line screen; scaled with the screen.</summary>
    public float width = 4f;

    internal readonly List<MeshRenderer> Renderers = new();

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
