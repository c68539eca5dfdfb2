/*
 * Checks input processors on their own, without an engine. ParseList turns text into a list, and
 * Apply runs on each entry in order, taking the result of the one before. A scalar travels in X
 * with Y at 0, and the flag tells Apply which kind it has.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class ProcessorTests
{
    /// <summary>
    /// Dead zones stretch the span from min to max onto 0 to 1: with 0.2 and 0.8, 0.5 gives (0.5 -
    /// 0.2) / 0.6 = 0.5, and 0.9 is past max, so it gives 1.
    /// </summary>
    [Theory]
    [InlineData("scale(2)", false, 0.3f, 0f, 0.6f, 0f)]
    [InlineData("scale(factor=-1)", false, 0.3f, 0f, -0.3f, 0f)]
    [InlineData("scaleVector2(x=2,y=3)", true, 1f, 1f, 2f, 3f)]
    [InlineData("invert", true, 1f, -2f, -1f, 2f)]
    [InlineData("invertY", true, 1f, -2f, 1f, 2f)]
    [InlineData("normalize", true, 3f, 4f, 0.6f, 0.8f)]
    [InlineData("normalize", true, 0f, 0f, 0f, 0f)]
    [InlineData("stickDeadzone", true, 0.1f, 0f, 0f, 0f)]             // inside the default 0.125
    [InlineData("stickDeadzone(min=0.2,max=0.8)", true, 0f, 0.5f, 0f, 0.5f)]
    [InlineData("stickDeadzone(min=0.2,max=0.8)", true, 0f, -0.9f, 0f, -1f)]
    [InlineData("deadzone(min=0.2,max=0.8)", true, 0.6f, 0.8f, 0.6f, 0.8f)] // radial: keeps the direction
    [InlineData("axisDeadzone(min=0.2,max=0.8)", false, -0.5f, 0f, -0.5f, 0f)]
    [InlineData("axisDeadzone(min=0.2,max=0.8)", false, 0.1f, 0f, 0f, 0f)]
    [InlineData("sqrtLength", true, 0f, 4f, 0f, 2f)]
    [InlineData("scale(4),sqrtLength", false, 1f, 0f, 2f, 0f)]
    [InlineData("clamp(min=0,max=1)", false, -0.5f, 0f, 0f, 0f)]
    public void Processors_transform_values(string text, bool vector, float x, float y, float ex, float ey)
    {
        var list = InputProcessor.ParseList(text, out var error);
        Assert.Null(error);
        var v = new Vector2(x, y);
        // Order counts: scale(4) then sqrtLength turns 1 into 4 and then 2, while the reverse
        // would give 4.
        foreach (var p in list) v = p.Apply(v, vector, 1f / 60f);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    [Fact]
    public void Scale_by_delta_time_uses_the_frame_time()
    {
        var p = InputProcessor.ParseList("scaleByDeltaTime(factor=60)", out _)[0];
        // 1 * 60 * 1/120 = 0.5.
        Assert.Equal(new Vector2(0.5f, 0), p.Apply(new Vector2(1, 0), true, 1f / 120f));
    }
}
