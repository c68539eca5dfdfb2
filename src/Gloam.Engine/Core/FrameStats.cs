using System.Diagnostics;

namespace Gloam.Engine;

/// <summary>Frame cost by stage, in stopwatch ticks, for the frame-budget harness.</summary>
public struct FrameStats
{
    public long Input, Fixed, Behaviours, Routines, AfterFrame, Tweens, Late, Audio, Render, EndFrame, Total;
    /// <summary>The parts of <see cref="AfterFrame"/> spent posing animated bodies and moving agents.</summary>
    public long Animation, Agents;
    public int FixedSteps;
}
