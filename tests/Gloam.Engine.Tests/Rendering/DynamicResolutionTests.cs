using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public sealed class DynamicResolutionTests
{
    private static float Run(DynamicResolution d, double frameSeconds, double seconds)
    {
        for (double t = 0; t < seconds; t += frameSeconds) d.Frame(frameSeconds);
        return d.Scale;
    }

    [Fact]
    public void Slow_frames_lower_the_scale_in_steps_to_the_floor_and_fast_ones_raise_it_back()
    {
        var d = new DynamicResolution(targetFps: 30, min: 0.6f);
        Assert.Equal(1f, d.Scale);
        Assert.Equal(0.9f, Run(d, 0.05, 0.6), 3);   // one step after half a second over the budget
        Assert.Equal(0.6f, Run(d, 0.05, 20), 3);    // never below the floor
        Assert.Equal(0.6f, Run(d, 0.030, 20), 3);   // just under the budget: no room to step up
        Assert.Equal(1f, Run(d, 0.010, 30), 3);
    }

    [Fact]
    public void A_frame_time_near_the_thresholds_does_not_make_it_swing()
    {
        var d = new DynamicResolution(targetFps: 30);
        // over the budget at full scale, within it one step down (the cost goes with the pixel count)
        for (int i = 0; i < 3000; i++) d.Frame(0.036 * d.Scale * d.Scale);
        Assert.Equal(0.9f, d.Scale, 3);
        Assert.Equal(1, d.Changes);
    }

    // frames that cost a fixed part plus a part that goes with the pixel count: (fixed ms, ms at full scale)
    [Theory]
    [InlineData(ShadowQuality.High, 12, 16, 1.0f)]
    [InlineData(ShadowQuality.Medium, 12, 16, 1.0f)]
    [InlineData(ShadowQuality.Low, 12, 16, 0.7f)]      // 28 ms at full scale holds 30 and 33 but not 50
    [InlineData(ShadowQuality.High, 14, 30, 0.8f)]
    [InlineData(ShadowQuality.Medium, 14, 30, 0.7f)]
    [InlineData(ShadowQuality.Low, 14, 30, 0.5f)]      // not even its floor holds 50: it stops there
    [InlineData(ShadowQuality.Low, 6, 20, 0.8f)]
    public void Each_quality_settles_at_the_scale_that_holds_its_frame_rate(ShadowQuality quality, double fixedMs, double pixelMs, float settles)
    {
        var preset = ShadowPreset.Of(quality);
        var d = new DynamicResolution();
        d.Aim(preset.TargetFps, preset.MinScale);
        for (int i = 0; i < 3000; i++) d.Frame((fixedMs + pixelMs * d.Scale * d.Scale) / 1000.0);
        Assert.Equal(settles, d.Scale, 3);
        int changes = d.Changes;
        for (int i = 0; i < 3000; i++) d.Frame((fixedMs + pixelMs * d.Scale * d.Scale) / 1000.0);
        Assert.Equal(changes, d.Changes);
    }

    [Fact]
    public void A_quality_that_aims_lower_lifts_a_scale_below_its_floor_at_once()
    {
        var low = ShadowPreset.Of(ShadowQuality.Low);
        var medium = ShadowPreset.Of(ShadowQuality.Medium);
        var d = new DynamicResolution();
        d.Aim(low.TargetFps, low.MinScale);
        Assert.Equal(low.MinScale, Run(d, 0.1, 20), 3);
        d.Aim(medium.TargetFps, medium.MinScale);
        Assert.Equal(medium.MinScale, d.Scale, 3);
        // and a pinned scale stays pinned whatever the aim
        var pinned = new DynamicResolution(pinned: 0.4f);
        pinned.Aim(medium.TargetFps, medium.MinScale);
        Assert.Equal(0.4f, pinned.Scale, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void A_pinned_scale_never_changes(float pinned)
    {
        var d = new DynamicResolution(pinned: pinned);
        Assert.Equal(pinned, Run(d, 0.2, 10));
        Assert.Equal(pinned, Run(d, 0.001, 10));
        Assert.Equal(0, d.Changes);
    }

    [Fact]
    public void Hitches_of_a_load_are_not_taken_for_slow_drawing()
    {
        var d = new DynamicResolution();
        for (int i = 0; i < 20; i++) { d.Frame(2.0); d.Frame(0.01); }
        Assert.Equal(1f, d.Scale);
    }
}
