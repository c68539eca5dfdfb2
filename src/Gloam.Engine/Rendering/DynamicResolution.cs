namespace Gloam.Engine.Rendering;

/// <summary>
/// Picks the 3D scene's render scale from measured frame times: a step down when frames stay over the budget,
/// a step up when they stay well under it. The two thresholds are far apart and every change is followed by a
/// pause, so the scale settles instead of swinging. Pinned, it never changes.
/// </summary>
public sealed class DynamicResolution
{
    public const float Step = 0.1f;

    private double _budget;
    private double _sum;
    private int _count;
    private double _window;
    private double _cooldown;

    /// <param name="targetFps">frames per second to hold</param>
    /// <param name="min">lowest scale it goes to</param>
    /// <param name="pinned">a fixed scale, or null to adapt</param>
    public DynamicResolution(double targetFps = 30, float min = 0.6f, float? pinned = null)
    {
        _budget = 1.0 / targetFps;
        TargetFps = targetFps;
        Min = Math.Clamp(min, 0.25f, 1f);
        Pinned = pinned;
        Scale = pinned ?? 1f;
    }

    public double TargetFps { get; private set; }
    public float Min { get; private set; }

    /// <summary>
    /// Holds another frame rate from now on, down to another floor (the quality setting changed): the frames
    /// averaged so far were judged against the old budget, so the count starts again; a scale under the new
    /// floor goes up to it at once.
    /// </summary>
    public void Aim(double targetFps, float min)
    {
        min = Math.Clamp(min, 0.25f, 1f);
        if (targetFps == TargetFps && min == Min) return;
        TargetFps = targetFps;
        _budget = 1.0 / targetFps;
        Min = min;
        Reset();
        if (Pinned == null && Scale < Min) Change(Min);
    }
    public float? Pinned { get; }
    public float Scale { get; private set; }
    /// <summary>Scale changes so far.</summary>
    public int Changes { get; private set; }

    /// <summary>Seconds of frames averaged before a decision.</summary>
    public const double DownWindow = 0.5, UpWindow = 2.0;
    /// <summary>Seconds after a change before the next one may happen.</summary>
    public const double Pause = 1.0;
    /// <summary>Step up only when the mean frame is this fraction of the budget or less: a step up costs about (s+0.1)²/s² more pixels.</summary>
    public const double UpBelow = 0.65;
    /// <summary>Step down only when the mean frame is over the budget by this much: with vsync a frame that just makes it is quantised to the budget itself.</summary>
    public const double DownAbove = 1.05;

    /// <summary>Feeds one frame's wall time (seconds); returns the scale to draw the next frame at.</summary>
    public float Frame(double seconds)
    {
        if (Pinned != null || !(seconds > 0)) return Scale;
        // a hitch (a load, a stall of the machine) says nothing about the drawing
        if (seconds > 0.5) return Scale;
        if (_cooldown > 0) { _cooldown -= seconds; return Scale; }
        _sum += seconds;
        _count++;
        _window += seconds;
        double mean = _sum / _count;
        if (_window >= DownWindow && mean > _budget * DownAbove && Scale > Min + 1e-4f)
            Change(Math.Max(Min, Scale - Step));
        else if (_window >= UpWindow)
        {
            if (mean <= _budget * UpBelow && Scale < 1f - 1e-4f) Change(Math.Min(1f, Scale + Step));
            else Reset();
        }
        return Scale;
    }

    private void Change(float scale)
    {
        Scale = MathF.Round(scale * 100f) / 100f;
        Changes++;
        _cooldown = Pause;
        Reset();
    }

    private void Reset()
    {
        _sum = 0; _count = 0; _window = 0;
    }
}
