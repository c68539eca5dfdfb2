using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The agents near a point, from a grid of square cells as wide as the range: the others within range of an
/// agent lie in the 3x3 cells around its own, so avoidance grows with the crowd's density, not its square.
/// Rebuilt each frame; a few agents skip the grid. Neighbours come in registration order, as a full scan would
/// give them, so the steering sums are the same either way. Nothing is allocated once the buffers have grown.
/// </summary>
internal sealed class AgentNeighbours(float cellSize)
{
    /// <summary>Under this many agents every agent simply looks at every other.</summary>
    private const int GridFrom = 24;

    private readonly float _inv = 1f / cellSize;
    private readonly Dictionary<long, int> _head = new();
    private int[] _next = new int[64];
    private int[] _found = new int[64];
    private int _count;

    public void Build(List<NavAgent> agents)
    {
        _count = agents.Count;
        if (_found.Length < _count) { _found = new int[_count * 2]; _next = new int[_count * 2]; }
        _head.Clear();
        if (_count < GridFrom) return;
        // pushed in reverse, so each cell's chain runs in ascending order
        for (int i = _count - 1; i >= 0; i--)
        {
            long key = Key(agents[i].Transform.Position);
            _next[i] = _head.TryGetValue(key, out var h) ? h : -1;
            _head[key] = i;
        }
    }

    /// <summary>Indices of the agents that may lie within range of this point, the agent itself left out, ascending.</summary>
    public ReadOnlySpan<int> Around(Vector3 pos, int self)
    {
        int n = 0;
        if (_count < GridFrom)
        {
            for (int j = 0; j < _count; j++) if (j != self) _found[n++] = j;
            return _found.AsSpan(0, n);
        }
        long cx = (long)MathF.Floor(pos.X * _inv), cz = (long)MathF.Floor(pos.Z * _inv);
        for (long dz = -1; dz <= 1; dz++)
            for (long dx = -1; dx <= 1; dx++)
            {
                if (!_head.TryGetValue(Pack(cx + dx, cz + dz), out var j)) continue;
                for (; j >= 0; j = _next[j]) if (j != self) _found[n++] = j;
            }
        var span = _found.AsSpan(0, n);
        span.Sort();
        return span;
    }

    private long Key(Vector3 p) => Pack((long)MathF.Floor(p.X * _inv), (long)MathF.Floor(p.Z * _inv));

    private static long Pack(long x, long z) => (x << 32) ^ (z & 0xFFFFFFFFL);
}
