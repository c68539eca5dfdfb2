namespace Gloam.Engine.Rendering;

/// <summary>One effect of a post-processing profile; a profile "contains" an effect when the field is set.</summary>
public abstract class PostEffect
{
    public bool enabled = true;
}
