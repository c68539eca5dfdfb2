namespace Gloam.Engine.Rendering;

/// <summary>
/// Text printed on a surface (a note, a sign). It lies in the object's local XY plane, read by a viewer
/// looking along the object's +Z, like a quad; its top-left corner is at the object's origin for left
/// alignment (the origin is the top centre for centred text).
/// </summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    /// <summary>Line height in world units.</summary>
    public float fontSize = 0.05f;
    public Color color = new(0.1f, 0.08f, 0.06f);
    public int font;
    public TextJustify alignment = TextJustify.Left;
    /// <summary>Wrap width in world units; 0 never wraps.</summary>
    public float wrapWidth;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
