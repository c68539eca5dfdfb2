namespace Gloam.Engine;

/// <summary>
/// The clocks. Game time is scaled and stops at time scale 0; real time always runs. Inside a physics step
/// <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled time of this frame (the fixed step inside physics steps).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled time of this frame, whatever the phase.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game clock in seconds since the engine started; stops while the time scale is 0.</summary>
    public double Time { get; private set; }
    /// <summary>Real clock in seconds since the engine started.</summary>
    public double RealTime { get; private set; }
    /// <summary>Game clock in seconds since the active scene loaded.</summary>
    public double TimeSinceSceneLoad => Time - SceneLoadTime;
    internal double SceneLoadTime { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; private set; }

    /// <summary>Frame time as measured, before the cap (for frame-rate displays).</summary>
    public float MeasuredDeltaTime { get; private set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        MeasuredDeltaTime = realDelta;
        float capped = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        FrameDeltaTime = capped * _timeScale;
        Time += FrameDeltaTime;
        RealTime += capped;
        FixedAccumulator += FrameDeltaTime;
        FrameCount++;
    }
}
