/*
 * Drives navigation agents through prepared levels frame by frame and checks where they walk, not
 * only which path they were given. One test covers turning, wall clearance and stopping in a
 * corridor; the others use two rooms joined by a doorway, with an obstacle as its door or with two
 * agents meeting in it. In each case the navigation area is built before the agents are created,
 * and distances are sampled on every frame where a brief contact could otherwise go unseen.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Needs a current scene in the harness. The object is placed and turned before the agent
    /// component is added, so the agent starts from its final pose.
    /// </summary>
    private static NavAgent SpawnAgent(Harness h, Vector3 at, float yaw = 0f, string name = "Agent")
    {
        NavAgent? agent = null;
        h.Scene.Build(s =>
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = GMath.Euler(0, yaw, 0);
            agent = o.AddComponent<NavAgent>();
        });
        return agent!;
    }

    [Fact]
    public void Crosses_an_L_corridor_without_touching_the_walls()
    {
        using var h = new Harness();
        h.NewScene();
        var walls = new List<NavBox>();
        h.Engine.Navigation.Build(NavLevels.LCorridor(walls));
        // facing away from the goal: it has to turn on the spot first
        var agent = SpawnAgent(h, new Vector3(1, 0, 1), yaw: 270f);
        agent.stoppingDistance = 0.3f;
        // Without a path the remaining distance is 0, so this value alone does not mean that a
        // goal was reached.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        float first = agent.remainingDistance;
        // The straight line from (1, 1) to (9, 9) is about 11.3 long and following the two axes is
        // 16, so the range rules out a path through the corner as well as a long detour.
        Assert.InRange(first, 14.5f, 17f);

        // it turns on the spot before it walks off
        var start = agent.Transform.Position;
        // After half a turn's worth of frames two things must hold: it has hardly moved, yet it
        // already faces more than 45 degrees away from its starting direction.
        h.RunFrames(30);
        Assert.True(Vector3.Distance(start, agent.Transform.Position) < 0.1f);
        Assert.True(GMath.Angle(agent.Transform.Forward, -Vector3.UnitX) > 45f);

        // Sampled on every frame below: the smallest distance to any wall, and how often the
        // remaining distance grew, which would mean that the route got longer on the way.
        float minWall = float.MaxValue, last = agent.remainingDistance;
        int frames = 0, growing = 0;
        // The frame limit keeps a stuck agent from looping forever. On a timeout the counter ends
        // at 2001, so the check after the loop fails and reports the position.
        while (agent.remainingDistance > agent.stoppingDistance && frames++ < 2000)
        {
            h.Step();
            var p = agent.Transform.Position;
            foreach (var w in walls) minWall = MathF.Min(minWall, NavLevels.DistanceToFootprint(w, p));
            if (agent.remainingDistance > last + 1e-3f) growing++;
            last = agent.remainingDistance;
        }
        Console.WriteLine($"L corridor: {frames} frames, closest wall {minWall}");
        Assert.True(frames < 2000, $"stuck at {agent.Transform.Position}, remaining {agent.remainingDistance}");
        Assert.True(minWall >= agent.radius - 0.05f, $"came within {minWall} of a wall");
        Assert.Equal(0, growing);
        // The loop ends as soon as the stopping distance is reached, possibly while still moving,
        // so the agent gets time to come to rest before its velocity is checked.
        h.RunFrames(60);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance);
        Assert.True(agent.velocity.Length() < 0.05f);
        // The stopping distance of 0.3 plus a margin of 0.05.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(9, 0, 9)) <= 0.35f);
    }
}

/// <summary>
/// Uses a NavObstacle as a door: enabled it closes the doorway between two rooms, disabled it
/// leaves it open.
/// </summary>
public class NavDoorTests
{
    /// <summary>
    /// Makes a new scene with the level, the door and an agent in the first room facing the door.
    /// The door is 1.2 wide around z 3, so it covers z 2.4 to 3.6 at x 6.1.
    /// </summary>
    private static (NavAgent, NavObstacle) RoomsWithDoor(Harness h)
    {
        h.NewScene();
        h.Engine.Navigation.Build(NavLevels.TwoRooms());
        NavAgent? agent = null; NavObstacle? door = null;
        h.Scene.Build(s =>
        {
            var d = s.CreateObject("Door");
            d.Transform.Position = new Vector3(6.1f, 1f, 3f);
            door = d.AddComponent<NavObstacle>();
            door.size = new Vector3(0.1f, 2f, 1.2f);
            var a = s.CreateObject("Agent");
            a.Transform.Position = new Vector3(2, 0, 3);
            a.Transform.Rotation = GMath.Euler(0, 90, 0);
            agent = a.AddComponent<NavAgent>();
        });
        return (agent!, door!);
    }

    [Fact]
    public void A_closed_door_blocks_until_it_opens()
    {
        using var h = new Harness();
        var (agent, door) = RoomsWithDoor(h);
        var nav = h.Engine.Navigation;
        var path = new NavPath();
        var goal = new Vector3(10, 0, 3);
        // A blocked goal still gives a usable path, marked Partial, that leads towards the goal as
        // far as it can.
        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(agent.Transform.Position, goal, path));
        // the partial path ends on this side of the door
        Assert.True(path.Corners[^1].X < 6f);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        // Keeps the furthest x over the whole walk, since the final position alone would hide an
        // agent that pushed into the door and came back.
        float maxX = 0;
        for (int i = 0; i < 300; i++) { h.Step(); maxX = MathF.Max(maxX, agent.Transform.Position.X); }
        Assert.True(maxX < 6f - agent.radius + 0.05f, $"walked to x {maxX}");
        Assert.True(agent.velocity.Length() < 0.05f);

        door.Enabled = false;
        h.Step();
        // SetDestination is not called again, so the agent has to notice the opened door and plan
        // anew by itself within one frame.
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        h.RunUntil(() => agent.remainingDistance <= 0.05f, 600);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f);

        // closing it again on the way back: partial at once, and the agent stops short
        door.Enabled = true;
        // No frame runs between closing the door and this call, so the new path must already take
        // the closed door into account.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 3)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        h.RunFrames(300);
        Assert.True(agent.Transform.Position.X > 6.2f + agent.radius - 0.05f);
    }

    /// <summary>
    /// Compares corners exactly, without tolerance, so any trace that earlier door poses leave in
    /// the navigation data shows up as a different path.
    /// </summary>
    [Fact]
    public void A_door_swung_through_many_poses_and_back_gives_the_paths_it_gave_before()
    {
        using var h = new Harness();
        var (agent, door) = RoomsWithDoor(h);
        var nav = h.Engine.Navigation;
        var from = new Vector3(2, 0, 1);
        var freshOpen = new List<Vector3[]>();
        // A second engine supplies the reference for the open door. Its level is built again after
        // the door is disabled, so the reference does not depend on undoing a carved door.
        using (var h2 = new Harness())
        {
            var (_, door2) = RoomsWithDoor(h2);
            door2.Enabled = false;
            h2.Engine.Navigation.Build(NavLevels.TwoRooms());
            foreach (var g in new Vector3[] { new(10, 0, 3), new(10, 0, 5), new(4, 0, 5) })
            {
                var path = new NavPath();
                h2.Engine.Navigation.CalculatePath(from, g, path);
                freshOpen.Add(path.Corners.ToArray());
            }
        }
        // Must list the same goals in the same order as the loop above, because the results are
        // compared by index.
        Vector3[] goals = [new(10, 0, 3), new(10, 0, 5), new(4, 0, 5)];
        // Plans from the same start to each goal and returns the corners. Goals with x above 6 lie
        // in the far room and must have the given status; (4, 0, 5) is in the agent's own room and
        // is Complete whatever the door does.
        Vector3[][] Paths(NavPathStatus expectFar)
        {
            var result = new Vector3[goals.Length][];
            for (int i = 0; i < goals.Length; i++)
            {
                var path = new NavPath();
                var status = nav.CalculatePath(from, goals[i], path);
                Assert.Equal(goals[i].X > 6f ? expectFar : NavPathStatus.Complete, status);
                result[i] = path.Corners.ToArray();
            }
            return result;
        }
        var shut = Paths(NavPathStatus.Partial);
        door.Enabled = false;
        var open = Paths(NavPathStatus.Complete);
        Assert.Equal(freshOpen.ToArray(), open);
        door.Enabled = true;
        // swinging about a hinge: every pose carves other cells and splits the floor differently
        for (int deg = 0; deg <= 90; deg += 3)
        {
            door.Transform.Rotation = GMath.Euler(0, deg, 0);
            // The hinge is at (6.1, 2.4) and the centre 0.6 away from it: at 0 degrees the centre
            // is at z 3, the closed pose, and at 90 degrees it is at x 6.7, z 2.4.
            door.Transform.Position = new Vector3(6.1f + 0.6f * MathF.Sin(deg * MathF.PI / 180f), 1f, 2.4f + 0.6f * MathF.Cos(deg * MathF.PI / 180f));
            var p = new NavPath();
            // The result is not checked; the query is there so that the navigation data is used in
            // each pose. Paths are compared only once the door is back.
            nav.CalculatePath(from, goals[0], p);
        }
        door.Transform.Rotation = Quaternion.Identity;
        // Set from plain numbers, not from the sine and cosine above, so that rounding cannot
        // shift the door and upset the exact comparison.
        door.Transform.Position = new Vector3(6.1f, 1f, 3f);
        Assert.Equal(shut, Paths(NavPathStatus.Partial));
        door.Enabled = false;
        Assert.Equal(open, Paths(NavPathStatus.Complete));
        Assert.True(agent.SetDestination(goals[0]));
        h.RunUntil(() => agent.remainingDistance <= 0.05f, 600);
    }

    /// <summary>
    /// Sends two agents towards each other through doorways of different widths and requires both
    /// to arrive without overlapping or cutting into a wall.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.2f)]
    [InlineData(2.4f)]
    public void Agents_meeting_in_a_doorway_both_get_through(float doorWidth)
    {
        using var h = new Harness();
        h.NewScene();
        var level = NavLevels.TwoRooms(doorWidth);
        var walls = level.Boxes.Skip(1).ToList();
        h.Engine.Navigation.Build(level);
        var agents = new NavAgent[2];
        h.Scene.Build(s =>
        {
            for (int i = 0; i < 2; i++)
            {
                var o = s.CreateObject("Agent" + i);
                // Both start 3.1 from the doorway's centre at x 6.1, so they reach it at about the
                // same time, and each one's goal lies beyond the other's start.
                o.Transform.Position = i == 0 ? new Vector3(3, 0, 3) : new Vector3(9.2f, 0, 3);
                o.Transform.Rotation = GMath.Euler(0, i == 0 ? 90 : 270, 0);
                agents[i] = o.AddComponent<NavAgent>();
            }
        });
        var goals = new[] { new Vector3(10, 0, 3), new Vector3(2, 0, 3) };
        for (int i = 0; i < 2; i++) Assert.True(agents[i].SetDestination(goals[i]));
        float closest = float.MaxValue;
        // The condition also does the measuring: it is evaluated as the frames run, updates the
        // closest approach and checks the walls before it reports whether both have arrived.
        int frames = h.RunUntil(() =>
        {
            var d = agents[0].Transform.Position - agents[1].Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            foreach (var a in agents)
                foreach (var w in walls)
                    Assert.True(NavLevels.DistanceToFootprint(w, a.Transform.Position) >= a.radius - 0.05f, $"{a.Name} at {a.Transform.Position} near {w.Center} frame {h.Engine.Time.FrameCount}");
            return agents[0].remainingDistance < 0.1f && agents[1].remainingDistance < 0.1f;
        }, 1800);
        Console.WriteLine($"doorway {doorWidth}: {frames} frames, closest {closest}");
        Assert.True(closest > 0.6f, $"they overlapped: {closest}");
        for (int i = 0; i < 2; i++) Assert.True(Vector3.Distance(agents[i].Transform.Position, goals[i]) < 0.2f);
    }
}
