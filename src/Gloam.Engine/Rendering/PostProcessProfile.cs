namespace Gloam.Engine.Rendering;

/// <summary>Post-processing of the camera on the same object; its values can be changed at run time (settings menu).</summary>
public sealed class PostProcessProfile : Behaviour
{
    public VignetteSettings? vignette = new();
    public AmbientOcclusionSettings? ambientOcclusion = new() { enabled = false };
    public FilmGrainSettings? filmGrain = new();
    public ColorAdjustmentSettings? colorAdjustments = new();

    /// <summary>The profile's effect of a kind, if it has one.</summary>
    public bool TryGetSettings<T>(out T settings) where T : PostEffect
    {
        PostEffect? e = typeof(T) == typeof(VignetteSettings) ? vignette
            : typeof(T) == typeof(AmbientOcclusionSettings) ? ambientOcclusion
            : typeof(T) == typeof(FilmGrainSettings) ? filmGrain
            : typeof(T) == typeof(ColorAdjustmentSettings) ? colorAdjustments
            : null;
        settings = (e as T)!;
        return e != null;
    }

    public bool HasSettings<T>() where T : PostEffect => TryGetSettings<T>(out _);
}
