namespace Gloam.Engine.Rendering;

public sealed class AmbientOcclusionSettings : PostEffect
{
    public float intensity = 0.8f;
    /// <summary>World radius of the occlusion search.</summary>
    public float radius = 0.6f;
}
