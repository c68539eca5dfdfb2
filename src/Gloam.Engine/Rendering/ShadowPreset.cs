namespace Gloam.Engine.Rendering;

/// <summary>The figures each quality stands for: the shadows, what a pixel pays for besides them, and the frame rate the render scale holds.</summary>
/// <remarks>
/// <paramref name="MoonMapSize"/>: the directional light's map over the whole level; 0 casts none.
/// <paramref name="Relief"/>: surfaces take their normal maps. <paramref name="BeamHaze"/>: the flashlight's cone shows in the haze.
/// <paramref name="Grain"/>: the camera's film grain. <paramref name="TargetFps"/> and <paramref name="MinScale"/>: what the
/// adaptive render scale holds and the lowest it goes to; the cheaper qualities aim higher, as they are chosen for smooth play.
/// </remarks>
public readonly record struct ShadowPreset(int FlashMapSize, int FilterTaps, int ShadowLamps, int LampMapSize, int MoonMapSize,
    bool Relief, bool BeamHaze, bool Grain, double TargetFps, float MinScale)
{
    public static ShadowPreset Of(ShadowQuality q) => q switch
    {
        ShadowQuality.Low => new(384, 1, 0, 256, 0, Relief: false, BeamHaze: false, Grain: false, TargetFps: 50, MinScale: 0.5f),
        ShadowQuality.High => new(1024, 8, 2, 512, 2048, Relief: true, BeamHaze: true, Grain: true, TargetFps: 30, MinScale: 0.6f),
        _ => new(512, 2, 1, 256, 1024, Relief: true, BeamHaze: true, Grain: true, TargetFps: 33, MinScale: 0.6f),
    };
}
