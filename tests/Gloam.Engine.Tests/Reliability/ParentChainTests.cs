/*
 * Builds scenes whose objects name their parents by id and checks what the loader makes of them.
 * Both tests go through Load, which writes the objects to a temporary scene, has the loader
 * prepare it, and only then loads it and walks up from the deepest object. The chain test reads
 * the depth that comes back, the loop test the errors.
 */
using System.Text;
using Gloam.Engine.SceneData;
using Gloam.Engine.Tests.SceneData;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>Objects placed under others by "parent": long chains load whole, and loops are refused link by link.</summary>
public sealed class ParentChainTests
{
    /// <summary>
    /// A refused scene gives its errors and depth -1, and is not loaded. Depth stays 0 when no
    /// object has the id in deepest.
    /// </summary>
    private static (bool Ok, IReadOnlyList<string> Errors, int Depth) Load(string objects, string deepest = "")
    {
        using var content = new TempContent().Scene(objects);
        var (h, loader) = SceneDataKit.Start(content.Root);
        using var harness = h;
        if (!loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out _, out var errors)) return (false, errors, -1);
        h.Engine.Scenes.LoadScene("Main");
        Assert.True(h.Engine.Scenes.LoadPendingNow());
        int depth = 0;
        if (h.Engine.Scenes.ActiveScene!.FindByDataId(deepest) is { } o)
        {
            // Counts links, not objects: o0 has no parent and sits at 0, so a chain of n objects
            // ends at n - 1.
            for (var t = o.Transform; t.Parent != null; t = t.Parent) depth++;
            // moving the top moves the deepest, through every link
            h.Engine.Scenes.ActiveScene!.FindByDataId("o0")!.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
            Assert.Equal(3f, o.Transform.Position.X, 3);
        }
        return (true, errors, depth);
    }

    [Fact]
    public void A_chain_of_fifty_thousand_parents_in_any_order_loads_whole()
    {
        const int n = 50_000;
        // written last to first: every link names an object further down the file
        var sb = new StringBuilder();
        for (int i = n - 1; i >= 0; i--)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append($$"""{ "id": "o{{i}}" """);
            if (i > 0) sb.Append($$""", "parent": "@o{{i - 1}}" """);
            sb.Append('}');
        }
        var (ok, errors, depth) = Load(sb.ToString(), "o" + (n - 1));
        Assert.True(ok, string.Join("\n", errors));
        Assert.Equal(n - 1, depth);
    }

    /// <summary>
    /// In the third case a hangs on c and b on a, which is still a chain; c on b closes the ring,
    /// so objects[2] is refused. d hangs on c but is not part of the ring, so it draws no error. In
    /// the fourth, a1 is already under a by nesting.
    /// </summary>
    public static TheoryData<string, string[]> Loops => new()
    {
        // the link that closes a loop is the one refused: the last of the loop in the file
        { """{ "id": "a", "parent": "@a" }""", ["objects[0].parent: '@a'"] },
        { """{ "id": "a", "parent": "@b" }, { "id": "b", "parent": "@a" }""", ["objects[1].parent: '@a'"] },
        { """{ "id": "a", "parent": "@c" }, { "id": "b", "parent": "@a" }, { "id": "c", "parent": "@b" }, { "id": "d", "parent": "@c" }""", ["objects[2].parent: '@b'"] },
        { """{ "id": "a", "children": [ { "id": "a1" } ], "parent": "@a1" }""", ["objects[0].parent: '@a1'"] },
        { """{ "id": "a", "parent": "@b" }, { "id": "b", "parent": "@a" }, { "id": "c", "parent": "@d" }, { "id": "d", "parent": "@c" }""",
            ["objects[1].parent: '@a'", "objects[3].parent: '@c'"] },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_of_parents_is_refused_at_its_last_link(string objects, string[] expected)
    {
        var (ok, errors, _) = Load(objects);
        Assert.False(ok);
        Assert.Equal(expected.Length, errors.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.StartsWith("Main.json: " + expected[i] + " is this object or one of its children", errors[i], StringComparison.Ordinal);
    }
}
