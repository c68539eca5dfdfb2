namespace Gloam.Engine.Rendering;

/// <summary>The figures each shadow quality stands for.</summary>
/// <remarks><paramref name="MoonMapSize"/>: the directional light's map over the whole level; 0 casts none.</remarks>
public readonly record struct ShadowPreset(int FlashMapSize, int FilterTaps, int ShadowLamps, int LampMapSize, int MoonMapSize)
{
    public static ShadowPreset Of(ShadowQuality q) => q switch
    {
        ShadowQuality.Low => new(384, 1, 0, 256, 0),
        ShadowQuality.High => new(1024, 8, 2, 512, 2048),
        _ => new(512, 2, 1, 256, 1024),
    };
}
