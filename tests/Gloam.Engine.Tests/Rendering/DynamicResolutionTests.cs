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
