namespace Gloam.Engine;

/// <summary>
/// The sets of steps a behaviour keeps for one kind of routine that can be started again while it runs (a door
/// swung twice, a blow after the catch): <see cref="Next"/> hands out one that is not running, making another
/// only when all are.
/// </summary>
public sealed class RoutineStepsSet<T> where T : RoutineSteps
{
    private readonly List<T> _all;
    private readonly Func<T> _make;

    /// <param name="ready">How many are made up front, so the first overlaps in play allocate nothing.</param>
    public RoutineStepsSet(Func<T> make, int ready = 1)
    {
        _make = make;
        _all = new List<T>(Math.Max(ready, 1) * 2);
        for (int i = 0; i < ready; i++) _all.Add(make());
    }

    /// <summary>Makes sets until there are <paramref name="count"/>, while the scene loads, for as many overlaps as it can bring.</summary>
    public void Reserve(int count)
    {
        while (_all.Count < count) _all.Add(_make());
    }

    public T Next()
    {
        foreach (var s in _all)
            if (!s.IsRunning) return s;
        var made = _make();
        _all.Add(made);
        return made;
    }
}
