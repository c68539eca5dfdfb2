namespace Gloam.Engine;

/// <summary>
/// How far start-up work has got: workers add the work they will do (in units of their own choosing, such as a
/// sound's length) and count it off as they finish, and the loading screen reads the share done from the main thread.
/// </summary>
public sealed class LoadProgress
{
    private int _total, _done;

    public int Total => Volatile.Read(ref _total);
    public int Done => Volatile.Read(ref _done);

    /// <summary>The share done, 0 to 1 (0 while nothing is known yet).</summary>
    public float Fraction
    {
        get
        {
            int total = Total;
            return total <= 0 ? 0f : Math.Clamp(Done / (float)total, 0f, 1f);
        }
    }

    public void AddWork(int units) => Interlocked.Add(ref _total, units);
    public void Step(int units = 1) => Interlocked.Add(ref _done, units);
}
