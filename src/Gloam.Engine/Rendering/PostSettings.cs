using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Post-processing values resolved from the main camera's profile (zeros where an effect is off or absent).</summary>
public struct PostSettings
{
    public float VignetteIntensity;
    public float VignetteSmoothness;
    public Color VignetteColor;
    public bool AmbientOcclusion;
    public float AoIntensity;
    public float AoRadius;
    public float Grain;
    public float Exposure;
    public float Gamma;
}
