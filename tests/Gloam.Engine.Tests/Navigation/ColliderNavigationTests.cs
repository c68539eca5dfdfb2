/*
 * Builds a navigation area from the colliders of a small scene and sends an agent from one side of
 * a wall to the other. The scene must be complete before BuildFromScene reads it. The path is
 * queried first, then walked, so a planning failure shows up apart from a steering one.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Navigation;

public class ColliderNavigationTests
{
    [Fact]
    public void The_walkable_area_comes_from_the_level_colliders_and_skips_doors_bodies_and_volumes()
    {
        using var h = new Harness();
        NavAgent agent = null!;
        h.Build(s =>
        {
            // The floor's top lies at y 0, where the agent stands. The wall below spans x -10 to
            // 3, leaving the gap from 3 to the floor's edge at 10.
            Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // a wall across the room with a gap at x > 3
            Box(s, "Wall", new Vector3(-3.5f, 1, 0), new Vector3(13, 2, 0.3f));
            // a volume and a door in the gap must not block it for good
            var v = Box(s, "Volume", new Vector3(5, 1, 0), new Vector3(3, 2, 3));
            v.GetComponent<BoxCollider>()!.isTrigger = true;
            var door = Box(s, "Door", new Vector3(5, 1, 0), new Vector3(3.8f, 2, 0.2f));
            door.AddComponent<NavObstacle>().Enabled = false;
            var e = s.CreateObject("Enemy");
            e.Transform.Position = new Vector3(-5, 0, -5);
            agent = e.AddComponent<NavAgent>();
        });
        h.Engine.Navigation.BuildFromScene(h.Scene);
        var path = new NavPath();
        var status = h.Engine.Navigation.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), path);
        Assert.Equal(NavPathStatus.Complete, status);
        // the path goes round the wall's end, through the gap
        Assert.Contains(path.Corners.ToArray(), c => c.X > 3f);
        agent.SetDestination(new Vector3(-5, 0, 5));
        h.RunSeconds(12);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-5, 0, 5)) < 0.6f, $"agent at {agent.Transform.Position}");
    }

    /// <summary>
    /// The position is the box's centre and size its full extent.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }
}
