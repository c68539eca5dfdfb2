/*
 * Exercises navigation from end to end: a level made of boxes is built into a walkable area, paths
 * are calculated on it, and agents in a scene follow them while the harness steps frames. The area
 * has to exist before an agent asks for a path, so each test builds the level first. Further tests
 * read the debug data and steer an agent round an obstacle that leaves the area unchanged.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// Ground z in [0, 12]; stairs of 0.3 steps on x in [0, 2] from z 4 to 7.5 up to a slab at 2.1 covering
    /// z in [7.5, 12]; beside the stairs an aisle x in [2, 4] runs on under the slab (1.9 of headroom).
    /// </summary>
    private static NavBuildInput TwoStoreys()
    {
        var input = new NavBuildInput().Floor(-0.5f, -0.5f, 4.5f, 12.5f);
        // Step k fills z from 4 + 0.5(k - 1) to 4 + 0.5k with its top at 0.3k; the seventh ends at
        // z = 7.5 with its top at 2.1, flush with the slab.
        for (int k = 1; k <= 7; k++)
            input.AddBox(NavBox.FromMinMax(new Vector3(0, 0, 4 + 0.5f * (k - 1)), new Vector3(2, 0.3f * k, 4 + 0.5f * k)));
        input.AddBox(NavBox.FromMinMax(new Vector3(0, 1.9f, 7.5f), new Vector3(4, 2.1f, 12)));
        // walls round the building
        input.Wall(-0.5f, -0.5f, 0, 12.5f).Wall(4, -0.5f, 4.5f, 12.5f).Wall(0, -0.5f, 4, 0).Wall(0, 12, 4, 12.5f);
        return input;
    }

    [Fact]
    public void A_floor_above_another_is_reached_by_the_stairs()
    {
        using var h = new Harness();
        h.NewScene();
        var nav = h.Engine.Navigation;
        nav.Build(TwoStoreys());
        var path = new NavPath();
        var below = new Vector3(3, 0, 10);
        var above = new Vector3(3, 2.1f, 10);
        // The storeys are 2.1 apart at the same x and z, so a search range of 0.2 cannot snap to
        // the wrong one.
        Assert.True(nav.SamplePosition(below, 0.2f, out var b) && MathF.Abs(b.Y) < 0.01f);
        Assert.True(nav.SamplePosition(above, 0.2f, out var a) && MathF.Abs(a.Y - 2.1f) < 0.01f);
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(below, above, path));
        // The two points are 2.1 apart in a straight line, but walking back to the foot of the
        // stairs near z = 4 and up again takes about 6 + 6 units.
        Assert.True(path.Length > 10f, $"path of {path.Length} cannot have used the stairs");

        NavAgent? agent = null;
        h.Scene.Build(s =>
        {
            var o = s.CreateObject("Agent");
            o.Transform.Position = below;
            agent = o.AddComponent<NavAgent>();
        });
        Assert.True(agent!.SetDestination(above));
        h.RunUntil(() => agent.remainingDistance < 0.05f, 1200);
        Assert.True(Vector3.Distance(agent.Transform.Position, above) < 0.1f);
    }

    [Fact]
    public void Agent_basics_without_a_path_off_the_area_and_after_a_warp()
    {
        using var h = new Harness();
        h.NewScene();
        h.Engine.Navigation.Build(NavLevels.TwoRooms());
        NavAgent? agent = null;
        h.Scene.Build(s =>
        {
            var o = s.CreateObject("Agent");
            o.Transform.Position = new Vector3(2, 0, 2);
            agent = o.AddComponent<NavAgent>();
        });
        // no path yet: nothing remains, so a patrol dispatches it on its first frame
        Assert.False(agent!.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.False(agent.pathPending);
        h.RunFrames(5);
        Assert.Equal(Vector3.Zero, agent.velocity);

        Assert.True(agent.SetDestination(new Vector3(4, 0, 4)));
        Assert.True(agent.hasPath);
        // From (2, 2) to (4, 4) is about 2.83 units.
        Assert.True(agent.remainingDistance > 2.5f);
        // A stopped agent keeps its path but must not move at all, hence the exact comparison;
        // ResetPath then drops the path and the remaining distance falls to 0.
        agent.isStopped = true;
        h.RunFrames(30);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        agent.ResetPath();
        Assert.Equal(0f, agent.remainingDistance);

        // far outside the level: no warp target, no path
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        // The same destination was accepted earlier, so the refusal comes from the agent's state
        // after the failed warp; the successful warp below makes paths possible again.
        Assert.False(agent.SetDestination(new Vector3(4, 0, 4)));
        Assert.True(agent.Warp(new Vector3(9, 0, 3)));
        Assert.True(agent.SetDestination(new Vector3(2, 0, 3)));
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        agent.Enabled = false;
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void A_chaser_keeps_up_with_a_moving_target()
    {
        using var h = new Harness();
        h.NewScene();
        h.Engine.Navigation.Build(NavLevels.TwoRooms());
        NavAgent? agent = null;
        h.Scene.Build(s =>
        {
            var o = s.CreateObject("Agent");
            o.Transform.Position = new Vector3(1, 0, 1);
            agent = o.AddComponent<NavAgent>();
            agent.speed = 6f;
            agent.stoppingDistance = 0.5f;
        });
        // the target walks from room one into room two through the doorway at 2 units a second
        var target = new Vector3(3, 0, 3);
        // The target gains 2/60 a frame and reaches x = 10 after 210 of the 240 frames, which
        // leaves the agent half a second to close up.
        for (int i = 0; i < 240; i++)
        {
            target.X = MathF.Min(10f, target.X + 2f / 60f);
            // Setting a new destination in each frame must not make the agent start over from
            // rest, or it would fall behind.
            Assert.True(agent!.SetDestination(target));
            h.Step();
        }
        Assert.Equal(NavPathStatus.Complete, agent!.pathStatus);
        Assert.True(Vector3.Distance(agent.Transform.Position, target) < 1.2f);
    }

    [Fact]
    public void The_debug_overlay_outlines_the_area_and_lists_paths()
    {
        using var h = new Harness();
        h.NewScene();
        var nav = h.Engine.Navigation;
        // Kept for the wall check below, where Skip(1) passes over the floor, the first box that
        // TwoRooms adds.
        var level = NavLevels.TwoRooms();
        nav.Build(level);
        h.Scene.Build(s =>
        {
            var o = s.CreateObject("Agent");
            o.Transform.Position = new Vector3(2, 0, 3);
            o.AddComponent<NavAgent>().SetDestination(new Vector3(10, 0, 3));
        });
        var data = new NavDebugData();
        nav.FillDebug(data);
        // Outline points come in pairs, the two ends of a segment, so an odd count would leave one
        // without its partner.
        Assert.True(data.Outline.Count > 0 && data.Outline.Count % 2 == 0);
        // inside the rooms the outline keeps the agent radius from every wall, less half a cell
        foreach (var p in data.Outline)
            if (p.X > 0 && p.X < 12.2f && p.Z > 0 && p.Z < 6)
                foreach (var w in level.Boxes.Skip(1))
                    Assert.True(NavLevels.DistanceToFootprint(w, p) >= 0.34f, $"{p} is {NavLevels.DistanceToFootprint(w, p)} from {w.Center}");
        var agent = Assert.Single(data.Agents);
        Assert.True(agent.CornerCount >= 2);
        // Agents refer to a run of corners in one shared list: with FirstCorner 0 and CornerCount
        // 2 the goal is at index 1.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 3), data.Corners[agent.FirstCorner + agent.CornerCount - 1]) < 1e-4f);
    }
}

public class NavObstacleTests
{
    [Fact]
    public void A_non_carving_obstacle_is_walked_round_not_through()
    {
        using var h = new Harness();
        h.NewScene();
        h.Engine.Navigation.Build(NavLevels.TwoRooms());
        NavAgent? agent = null;
        h.Scene.Build(s =>
        {
            var box = s.CreateObject("Crate");
            box.Transform.Position = new Vector3(3, 0.5f, 3);
            var o = box.AddComponent<NavObstacle>();
            // Without carving, the crate leaves the walkable area as it was, so avoiding it is
            // left to the agent's local steering.
            o.carve = false;
            o.size = new Vector3(0.6f, 1f, 0.6f);
            var a = s.CreateObject("Agent");
            a.Transform.Position = new Vector3(1, 0, 3);
            a.Transform.Rotation = GMath.Euler(0, 90, 0);
            agent = a.AddComponent<NavAgent>();
        });
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, h.Engine.Navigation.CalculatePath(new Vector3(1, 0, 3), new Vector3(5, 0, 3), path));
        Assert.Equal(2, path.CornerCount); // not carved: the path runs straight through
        agent!.SetDestination(new Vector3(5, 0, 3));
        // The condition also checks the clearance each time it is evaluated, so a brief entry into
        // the crate fails even if the agent later arrives.
        h.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // local steering is soft: it may graze the crate, never walk into it
            var crate = new NavBox(new Vector3(3, 0.5f, 3), new Vector3(0.3f, 0.5f, 0.3f));
            Assert.True(NavLevels.DistanceToFootprint(crate, p) >= agent.radius - 0.1f, $"inside the crate at {p}");
            return agent.remainingDistance < 0.1f;
        }, 900);
    }
}
