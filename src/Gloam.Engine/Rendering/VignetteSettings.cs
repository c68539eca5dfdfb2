/*
 * Holds the vignette's adjustable values as public fields on a PostEffect.
 */
namespace Gloam.Engine.Rendering;

public sealed class VignetteSettings : PostEffect
{
    /// <summary>0 none .. 1 strong.</summary>
    public float intensity = 0.339f;
    public float smoothness = 0.4f;
    public Color color = Color.Black;
}
