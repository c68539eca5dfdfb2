/*
 * Compares the neighbour grid with a brute-force check of all pairs, for a handful of agents and
 * for a crowd. Agents are scattered over x and z from -30 to 30 with a fixed seed, so a failure
 * can be repeated.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Navigation;

public class AgentNeighboursTests
{
    [Theory]
    [InlineData(5)]    // a few agents: every other one
    [InlineData(200)]  // a crowd: from the grid, across cell edges and negative coordinates
    public void Every_agent_within_range_is_found_in_registration_order(int count)
    {
        using var h = new Harness();
        h.NewScene();
        var agents = new List<NavAgent>();
        var rng = new Random(7);
        h.Scene.Build(s =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = s.CreateObject("A" + i);
                o.Transform.Position = new Vector3(rng.NextSingle() * 60f - 30f, 0, rng.NextSingle() * 60f - 30f);
                agents.Add(o.AddComponent<NavAgent>());
            }
        });
        var grid = new AgentNeighbours(4f);
        grid.Build(agents);
        for (int i = 0; i < count; i++)
        {
            var p = agents[i].Transform.Position;
            var found = grid.Around(p, i).ToArray();
            Assert.DoesNotContain(i, found);
            // Indexes must rise, which is the order in which Build received the agents.
            Assert.Equal(found.Order(), found);
            for (int j = 0; j < count; j++)
            {
                if (j == i) continue;
                var d = agents[j].Transform.Position - p;
                // Height is ignored, and the check runs one way: Around may also return agents
                // farther than 4 away.
                if (new Vector2(d.X, d.Z).Length() <= 4f) Assert.Contains(j, found);
            }
        }
    }
}
