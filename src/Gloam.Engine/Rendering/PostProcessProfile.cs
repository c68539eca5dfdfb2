namespace Gloam.Engine.Rendering;

/// <summary>One effect of a post-processing profile; a profile "contains" an effect when the field is set.</summary>
public abstract class PostEffect
{
    public bool enabled = true;
}

public sealed class VignetteSettings : PostEffect
{
    /// <summary>0 none .. 1 strong.</summary>
    public float intensity = 0.339f;
    public float smoothness = 0.4f;
    public Color color = Color.Black;
}

public sealed class AmbientOcclusionSettings : PostEffect
{
    public float intensity = 0.8f;
    /// <summary>World radius of the occlusion search.</summary>
    public float radius = 0.6f;
}

public sealed class FilmGrainSettings : PostEffect
{
    public float intensity = 0.12f;
}

public sealed class ColorAdjustmentSettings : PostEffect
{
    /// <summary>Added exposure in stops (0 unchanged).</summary>
    public float brightness;
    /// <summary>Output gamma (1 unchanged; above 1 lifts shadows).</summary>
    public float gamma = 1f;
}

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
