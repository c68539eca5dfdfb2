namespace Gloam.Engine;

/// <summary>What a timed routine waits for before it resumes.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Seconds;
    public readonly Func<bool>? Condition;
    public readonly Routine? Other;

    private Wait(WaitKind kind, double seconds, Func<bool>? condition, Routine? other)
    {
        Kind = kind; Seconds = seconds; Condition = condition; Other = other;
    }

    public static Wait NextFrame => default;
    /// <summary>Game seconds: stalls while the time scale is 0.</summary>
    public static Wait ForSeconds(double s) => new(WaitKind.Seconds, s, null, null);
    /// <summary>Real seconds: runs on while the game is frozen.</summary>
    public static Wait ForRealSeconds(double s) => new(WaitKind.RealSeconds, s, null, null);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition, null);
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}
