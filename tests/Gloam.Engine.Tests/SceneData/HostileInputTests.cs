/*
 * Feeds broken or hostile scene files to the scene loader and checks that each is refused with a
 * telling error and that the running scene is left as it was. Most cases are one object's JSON,
 * placed in a throwaway content folder beside a few self-including prefabs. Cases about a whole
 * file write their own text for the Main scene. Both kinds end in AssertRefused, which tries the
 * loader directly and then through the scene manager. Bad scene names in the project file are
 * tested apart, because a harness cannot be started on a project that does not load.
 */
using System.Text;
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

/// <summary>A level file is data, never code: hostile or runaway files are refused before anything is created.</summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Each row is the JSON of a single object and a part of the error it must cause. The object is
    /// the only one in its scene, so paths in the errors start at objects[0].
    /// </summary>
    public static TheoryData<string, string> Scenes => new()
    {
        { """{ "id": "x", "components": [ { "type": "System.IO.File" } ] }""", "objects[0].components[0].type: unknown component 'System.IO.File'" },
        { """{ "id": "x", "components": [ { "type": "Door", "$type": "System.Diagnostics.Process, System" } ] }""", "objects[0].components[0].$type: unknown field '$type' on Door" },
        { """{ "id": "x", "$type": "System.Object", "components": [] }""", "objects[0].$type: unknown key '$type'" },
        { """{ "id": "x", "components": [ { "type": "Door", "callback": "System.Environment.Exit" } ] }""", "objects[0].components[0].callback: a field of type Action cannot be set from scene data" },
        { """{ "id": "x", "components": [ { "type": "Door", "host": { "options": {} } } ] }""", "objects[0].components[0].host: a field of type Engine cannot be set from scene data" },
        { """{ "id": "x", "components": [ { "type": "Door", "dice": { "seed": 1 } } ] }""", "objects[0].components[0].dice: a field of type Rng cannot be set from scene data" },
        { """{ "id": "x", "components": [ { "type": "Door", "_hiddenField": 1 } ] }""", "objects[0].components[0]._hiddenField: unknown field '_hiddenField' on Door" },
        { """{ "id": "x", "components": [ { "type": "Door", "wiredInCode": 1 } ] }""", "objects[0].components[0].wiredInCode: unknown field 'wiredInCode' on Door" },
        { Bind("Hidden"), "method 'Hidden' on Door cannot be bound" },
        { Bind("Internal"), "method 'Internal' on Door cannot be bound" },
        { Bind("Static"), "method 'Static' on Door cannot be bound" },
        { Bind("Run"), "method 'Run' on Door cannot be bound" },
        { Bind("ToString"), "method 'ToString' on Door cannot be bound" },
        { Bind("GetType"), "method 'GetType' on Door cannot be bound" },
        { Bind("MemberwiseClone"), "method 'MemberwiseClone' on Door cannot be bound" },
        { Bind("get_Secret"), "method 'get_Secret' on Door cannot be bound" },
        { Bind("Explode"), "unknown method 'Explode' on Door" },
        { """{ "id": "x", "components": [ { "type": "Door", "OnInteract": [ { "target": "@x/System.IO.File", "method": "Delete", "arg": "/etc/passwd" } ] } ] }""",
          "OnInteract[0].target: '@x/System.IO.File': 'x' has no child 'System.IO.File'" },
        { """{ "id": "x", "components": [ { "type": "Door", "OnInteract": [ { "target": "@x", "method": "Destroy" } ] } ] }""",
          "OnInteract[0].method: an object target only takes 'SetActive'" },
        { """{ "id": "x", "prefab": "../project" }""", "objects[0].prefab: prefab name '../project' may only use letters, digits, '_' and '-'" },
        { """{ "id": "x", "prefab": "/etc/passwd" }""", "prefab name '/etc/passwd' may only use" },
        { """{ "id": "x", "prefab": "Loop" }""", "prefab 'Loop' includes itself (Loop -> Loop)" },
        { """{ "id": "x", "prefab": "PingA" }""", "prefab 'PingA' includes itself (PingA -> PingB -> PingA)" },
        { """{ "id": "x", "prefab": "Ten1" }""", "the scene expands to more than 100000 objects" },
    };

    private static string Bind(string method)
        => $$"""{ "id": "x", "components": [ { "type": "Door", "OnInteract": [ { "target": "@x/Door", "method": "{{method}}" } ] } ] }""";

    private static TempContent Content()
    {
        // The cycles use both ways of including a prefab: Loop and PingA name theirs in a child,
        // PingB names PingA as its own base. A check that followed only children would miss the
        // second.
        var c = new TempContent()
            .Prefab("Loop", """{ "children": [ { "prefab": "Loop" } ] }""")
            .Prefab("PingA", """{ "children": [ { "prefab": "PingB" } ] }""")
            .Prefab("PingB", """{ "prefab": "PingA" }""");
        // ten times ten times ... : a small file that would make a million objects
        for (int i = 1; i <= 6; i++)
        {
            // Ten1 holds ten Ten2, and so on down to Ten6 with ten leaves, which makes 10^6 leaves
            // against a limit of 100000. No prefab here contains itself, so only the object count
            // can stop it.
            var child = i == 6 ? """{ "name": "Leaf" }""" : $$"""{ "prefab": "Ten{{i + 1}}" }""";
            c.Prefab($"Ten{i}", $$"""{ "children": [ {{string.Join(",", Enumerable.Repeat(child, 10))}} ] }""");
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Hostile_scenes_are_refused_with_nothing_created(string objectJson, string expected)
    {
        // Scene writes scenes/Main.json, and Main is the scene listed in the default project. The
        // folder is deleted only after AssertRefused has disposed its engine.
        using var content = Content().Scene(objectJson);
        AssertRefused(content, expected);
    }

    [Fact]
    public void Oversized_and_overdeep_files_are_refused()
    {
        using (var content = new TempContent())
        {
            // 5 * 1024 * 1024 is 5242880, and the JSON around the name adds a few dozen bytes. The
            // expected text therefore stops after the digits 5242.
            content.Write("scenes/Main.json", $$"""{ "name": "Main", "objects": [ { "name": "{{new string('x', 5 * 1024 * 1024)}}" } ] }""");
            AssertRefused(content, "Main.json: the file is 5242");
        }
        using (var content = new TempContent())
        {
            var sb = new StringBuilder("""{ "name": "Main", "objects": [ { "id": "x", "components": [ { "type": "Door", "codes": """);
            // The brackets balance and the closing text matches the opening one, so the file is
            // well-formed JSON and is refused for its depth alone.
            sb.Append('[', 1000).Append(']', 1000).Append("} ] } ] }");
            content.Write("scenes/Main.json", sb.ToString());
            AssertRefused(content, "the JSON nests deeper than 64 levels");
        }
        using (var content = new TempContent())
        {
            // The object is never closed before the square bracket, which makes this a plain
            // syntax error. The expected text gives the line but leaves the column open.
            content.Write("scenes/Main.json", """{ "name": "Main", "objects": [ { "id": "x" ] }""");
            AssertRefused(content, "Main.json: line 1, column");
        }
    }

    [Fact]
    public void Scene_names_never_become_paths()
    {
        using var content = new TempContent("""{ "scenes": ["Main", "../../etc/passwd", { "name": "Odd", "file": "../outside.json" }] }""");
        // The list compared below is complete and in order: the valid Main at index 0 adds no
        // error, and both bad entries are reported in one go.
        Assert.False(ProjectSettings.TryLoad(Path.Combine(content.Root, "project.json"), out _, out var errors));
        Assert.Equal(
            ["project.json: scenes[1]: scene name '../../etc/passwd' may only use letters, digits, '_' and '-'",
             "project.json: scenes[2].file: '../outside.json' must be a .json path inside content/"], errors);

        // an entry built in code is held to the content folder too
        var (h, loader) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        Assert.False(loader.TryPrepare(new SceneEntry("x", "../../project.json", 0), out _, out var e2));
        Assert.Contains("must be a file inside the content folder", e2[0], StringComparison.Ordinal);
        // A rooted path needs its own case, since it leaves the content folder without any '..' in
        // it.
        Assert.False(loader.TryPrepare(new SceneEntry("x", "/etc/hostname", 0), out _, out _));
    }

    /// <summary>
    /// Passes when the Main scene is refused on both routes and some error line contains the
    /// expected text. Other error lines may be present too. The project.json in the content must be
    /// valid, because Start loads it first.
    /// </summary>
    private static void AssertRefused(TempContent content, string expected)
    {
        var (h, loader) = SceneDataKit.Start(content.Root);
        using var _h = h;
        // A scene has to be running before the attempt, or the checks at the end could not show
        // that it stays active and empty.
        var before = h.NewScene("Before");
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out var prepared, out var errors));
        Assert.Null(prepared);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.True(e.Length < 600, "an error line should not echo a whole hostile value"));
        // LoadScene only asks for the load; LoadPendingNow carries it out and returns false when
        // the scene is refused.
        h.Engine.Scenes.LoadScene("Main");
        Assert.False(h.Engine.Scenes.LoadPendingNow());
        Assert.Same(before, h.Engine.Scenes.ActiveScene);
        Assert.Empty(before.Objects);
    }
}
