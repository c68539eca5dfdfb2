/*
 * Checks path finding on randomly cluttered floors, using the grid's own tracing and clearance as
 * well as a plain search over its cells. Clutter turns a seed into build input, the navigation
 * system builds a grid from it, and the tests then ask for paths and inspect their corners. The
 * grid is fetched after Build because that call produces it. The seeds are fixed, so a failing
 * pair of points comes up again on the next run.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Navigation;

public class NavPathQualityTests
{
    /// <summary>A 16 x 16 floor cluttered with walls and turned crates, and a sealed 3 x 3 room in one corner.</summary>
    private static NavBuildInput Clutter(int seed)
    {
        var input = new NavBuildInput().Floor(0, 0, 16, 16);
        // These two walls close the corner from 13 to 16 on its inner sides; the end of the floor
        // at 16 closes the other two.
        input.Wall(13, 13, 16, 13.2f).Wall(13, 13.2f, 13.2f, 16);
        var rng = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            float x = (float)rng.NextDouble() * 12f + 0.5f, z = (float)rng.NextDouble() * 12f + 0.5f;
            // Boxes with i = 0, 3, 6 and so on are thin walls 3 high: i = 0 or 6 runs along x, i =
            // 3 or 9 along z. The rest are crates 1 high, turned by up to 90 degrees.
            if (i % 3 == 0)
            {
                var half = i % 2 == 0 ? new Vector3(0.8f + (float)rng.NextDouble(), 1.5f, 0.1f) : new Vector3(0.1f, 1.5f, 0.8f + (float)rng.NextDouble());
                input.AddBox(new NavBox(new Vector3(x, half.Y, z), half, Quaternion.Identity, walkable: false));
            }
            else
            {
                var half = new Vector3(0.2f + (float)rng.NextDouble() * 0.3f, 0.5f, 0.2f + (float)rng.NextDouble() * 0.3f);
                input.AddBox(new NavBox(new Vector3(x, half.Y, z), half, GMath.Euler(0, (float)rng.NextDouble() * 90f, 0), walkable: false));
            }
        }
        return input;
    }

    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.15f)]
    public void Every_leg_of_a_path_is_walkable_and_keeps_the_agent_clear_of_edges(int seed, float cellSize)
    {
        using var h = new Harness();
        h.NewScene();
        var nav = h.Engine.Navigation;
        var input = Clutter(seed);
        input.Settings.CellSize = cellSize;
        nav.Build(input);
        var grid = nav.Grid!;
        float need = grid.Settings.AgentRadius - 0.03f;
        var rng = new Random(seed);
        var path = new NavPath();
        int complete = 0;
        for (int q = 0; q < 300; q++)
        {
            var a = new Vector3((float)rng.NextDouble() * 13f, 0, (float)rng.NextDouble() * 13f);
            var b = new Vector3((float)rng.NextDouble() * 13f, 0, (float)rng.NextDouble() * 13f);
            // A point inside a crate is moved by up to 0.5 or the pair is skipped. The moved
            // points replace a and b, so the corner checks below compare with them.
            if (!nav.SamplePosition(a, 0.5f, out a) || !nav.SamplePosition(b, 0.5f, out b)) continue;
            if (nav.CalculatePath(a, b, path) != NavPathStatus.Complete) continue;
            complete++;
            var c = path.Corners;
            Assert.True(Vector3.Distance(c[0], a) < 1e-3f && Vector3.Distance(c[^1], b) < 1e-3f);
            for (int i = 1; i < c.Length; i++)
            {
                int from = grid.Locate(c[i - 1], 2f, grid.Settings.AgentHeight); // as the search picks it
                Assert.True(from >= 0 && grid.Trace(from, c[i - 1], c[i]) >= 0, $"leg {i} of {c.Length} {c[i - 1]} -> {c[i]} leaves the area, from {a} to {b}");
                // sampled as the agent steps; an end already nearer an edge (a point clamped into its cell) only
                // must not get worse, as steering allows
                float ends = MathF.Min(grid.ClearanceAt(from, c[i - 1]), grid.ClearanceAt(grid.Locate(c[i], 2f, grid.Settings.AgentHeight), c[i]));
                // If need is 0.3 and the worse end has a clearance of 0.2, the leg only has to
                // keep 0.19.
                float least = MathF.Min(need, ends - 0.01f);
                for (float t = 0.05f; t < 0.95f; t += 0.02f)
                {
                    var p = Vector3.Lerp(c[i - 1], c[i], t);
                    int cell = grid.Locate(p, 2f, grid.Settings.AgentHeight);
                    Assert.True(cell >= 0 && grid.ClearanceAt(cell, p) >= least, $"leg {c[i - 1]} -> {c[i]} passes an edge at {p}");
                }
            }
        }
        // Skipped pairs assert nothing, so without this count a search that found no paths would
        // pass.
        Assert.True(complete > 150, $"only {complete} reachable pairs");
    }

    [Fact]
    public void A_sealed_room_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        using var h = new Harness();
        h.NewScene();
        var nav = h.Engine.Navigation;
        nav.Build(Clutter(3));
        var grid = nav.Grid!;
        var path = new NavPath();
        var start = new Vector3(6, 0, 6);
        Assert.True(nav.SamplePosition(start, 1f, out start));
        var inside = new Vector3(14.5f, 0, 14.5f);
        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(start, inside, path));
        Assert.True(path.CornerCount >= 2, $"{path.CornerCount} corners");
        // the nearest cell of the start's area, found by looking at all of them
        int s = grid.Locate(start, 2f, grid.Settings.AgentHeight);
        float best = float.MaxValue;
        // The path's last corner may be nearer than a cell centre, so the result here is an upper
        // bound, not an exact distance.
        for (int c = 0; c < grid.CellCount; c++)
            if (grid.Region[c] == grid.Region[s]) best = MathF.Min(best, Vector3.Distance(grid.CellCenter(c), inside));
        Assert.True(Vector3.Distance(path.Corners[^1], inside) <= best + 1e-3f, $"ends {Vector3.Distance(path.Corners[^1], inside)} away, nearest is {best}");
    }
}
