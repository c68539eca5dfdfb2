/*
 * Checks that wrong scene data is refused with an error naming the JSON path and the expected
 * value, and that named assets resolve through a registry. Both case tables feed AssertError,
 * which wraps a snippet in a small scene, writes it to temporary content and asks the loader to
 * prepare it. Preparing must fail and one of its errors must match. The last test also loads a
 * valid scene, then breaks an asset name in it. Paths in the expected texts depend on where the
 * snippets are inserted.
 */
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

public sealed class ValueBindingTests
{
    /// <summary>A field of a Door on object "x" (the scene also has "player" with an Inventory) and the error it must give.</summary>
    public static TheoryData<string, string> FieldCases => new()
    {
        { "\"count\": 1.5", "components[0].count: expected a whole number (32-bit), not a number" },
        { "\"count\": 3000000000", "count: expected a whole number (32-bit)" },
        { "\"speed\": 1e39", "speed: expected a number, not a number" },
        { "\"speed\": null", "speed: expected a float, not null" },
        { "\"requireKey\": 1", "requireKey: expected true or false, not a number" },
        { "\"mode\": \"Lockd\"", "mode: unknown DoorMode 'Lockd'; did you mean 'Locked'?" },
        { "\"mode\": 7", "mode: 7 is not a DoorMode" },
        { "\"tint\": \"#ff00\"", "tint: expected a colour \"#rrggbb\" or \"#rrggbbaa\", not '#ff00'" },
        { "\"tint\": [1, 0]", "tint: expected a colour [r, g, b], [r, g, b, a] or \"#rrggbb\", not a list of 2" },
        { "\"axis\": [0, \"1\", 0]", "axis[1]: expected a number in [x, y, z]" },
        { "\"rest\": [0, 0, 0, 0]", "rest: a quaternion of length zero is not a rotation" },
        { "\"mask\": [\"Grund\"]", "mask[0]: unknown layer 'Grund'; did you mean 'Ground'?" },
        { "\"mask\": { \"exept\": [\"Player\"] }", "mask.exept: unknown key 'exept'" },
        { "\"requiredKey\": { \"itemNam\": \"k\" }", "requiredKey.itemNam: unknown field 'itemNam' on InventoryItem; did you mean 'itemName'?" },
        { "\"points\": [ { \"position\": [0, 0] } ]", "points[0].position: expected [x, y, z], not a list of 2" },
        { "\"curve\": [[0]]", "curve[0]: expected [time, value] or [time, value, inTangent, outTangent], not a list of 1" },
        { "\"codes\": 3", "codes: expected a list of whole numbers, not a number" },
        { "\"inventory\": \"player\"", "inventory: expected a reference like '@id' or '@id/Type', not 'player'" },
        { "\"inventory\": \"@playr\"", "inventory: unknown id '@playr'; did you mean 'player'?" },
        { "\"inventory\": \"@x\"", "inventory: '@x' has no Inventory component" },
        { "\"inventory\": \"@player/Recorder\"", "inventory: '@player/Recorder': 'player' has no Recorder component" },
        { "\"inventory\": \"@x/Door\"", "inventory: '@x/Door' is a Door; expected Inventory" },
        { "\"hinge\": \"@player/Inventory\"", "hinge: '@player/Inventory' names a component; a Transform field takes '@id' or '@id/child/path'" },
        { "\"others\": [\"@x/Frame\"]", "others[0]: '@x/Frame': 'x' has no child 'Frame'" },
        { "\"speed\": 1, \"speed\": 2", "components[0].speed: 'speed' is given twice" },
        { "\"OnInteract\": [ { \"target\": \"@x/Door\", \"method\": \"SetSpeed\" } ]", "OnInteract[0]: Door.SetSpeed takes a float: give it with \"arg\"" },
        { "\"OnInteract\": [ { \"target\": \"@x/Door\", \"method\": \"SetSpeed\", \"arg\": \"fast\" } ]", "OnInteract[0].arg: Door.SetSpeed takes a float, not a string" },
        { "\"OnInteract\": [ { \"target\": \"@x/Door\", \"method\": \"Opn\" } ]", "OnInteract[0].method: unknown method 'Opn' on Door; did you mean 'Open'?" },
        { "\"OnInteract\": [ { \"target\": \"@x/Door\", \"method\": \"Open\", \"args\": 1 } ]", "OnInteract[0].args: unknown key 'args'; did you mean 'arg'?" },
        { "\"OnInteract\": [ { \"target\": \"@x\", \"method\": \"SetActive\" } ]", "OnInteract[0]: SetActive needs \"arg\": true or false" },
        { "\"OnInteract\": \"@x/Door.Open\"", "OnInteract: expected a list of bindings" },
    };

    /// <summary>Object-level mistakes.</summary>
    public static TheoryData<string, string> ObjectCases => new()
    {
        { """{ "id": "y", "tag": "Playr" }""", "objects[1].tag: unknown tag 'Playr'; did you mean 'Player'?" },
        { """{ "id": "y", "layer": "Grond" }""", "objects[1].layer: unknown layer 'Grond'; did you mean 'Ground'?" },
        { """{ "id": "y", "positon": [0, 0, 0] }""", "objects[1].positon: unknown key 'positon'; did you mean 'position'?" },
        { """{ "id": "x" }""", "objects[1].id: id 'x' is used twice" },
        { """{ "id": "y/z" }""", "objects[1].id: id 'y/z' may only use letters, digits, '_', '-' and '.'" },
        { """{ "id": "y", "parent": "@y" }""", "objects[1].parent: '@y' is this object or one of its children" },
        { """{ "id": "y", "children": [ { "parent": "@x" } ] }""", "objects[1].children[0].parent: 'parent' is only for a scene's top-level objects" },
        { """{ "id": "y", "set": { "Recorder": { "calls": [] } } }""", "objects[1].set.Recorder: 'y' has no Recorder component" },
        { """{ "id": "y", "components": [ { "speed": 1 } ] }""", "objects[1].components[0]: missing 'type' (the component's name)" },
        { """{ "id": "y", "prefab": "Dor" }""", "objects[1].prefab: unknown prefab 'Dor'; did you mean 'Door'?" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void Wrong_field_values_name_the_path_and_what_was_expected(string field, string expected)
        => AssertError($$"""{ "id": "x", "components": [ { "type": "Door", {{field}} } ] }""", expected);

    [Theory]
    [MemberData(nameof(ObjectCases))]
    public void Wrong_objects_name_the_path_and_what_was_expected(string obj, string expected)
        => AssertError($$"""{ "id": "x", "components": [ { "type": "Door" } ] }, {{obj}}""", expected);

    /// <summary>
    /// Takes one or more JSON objects as text, separated by commas, and passes when some error
    /// contains the expected text. In the raw strings with two dollar signs, double braces insert a
    /// value and single braces are plain JSON.
    /// </summary>
    private static void AssertError(string objects, string expected)
    {
        using var content = new TempContent()
            .Scene($$"""{{objects}}, { "id": "player", "components": [ { "type": "Inventory" } ] }""")
            .Prefab("Door", """{ "components": [ { "type": "Door" } ] }""");
        var (h, loader) = SceneDataKit.Start(content.Root);
        // A variable from a deconstruction cannot itself be a using declaration, so a second name
        // disposes the harness. It goes before content, as using variables are disposed in reverse
        // order.
        using var _h = h;
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out _, out var errors));
        // Start and content are checked apart, so a case may leave out the front of the path:
        // "speed: expected a float, not null" matches within "objects[0].components[0].speed:
        // ...". Further errors beside the matching one are allowed, and a failure lists them.
        Assert.True(errors.Any(e => e.StartsWith("Main.json: objects[", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal)),
            $"expected '{expected}' among:\n{string.Join("\n", errors)}");
    }

    [Fact]
    public void Named_assets_resolve_through_their_registered_resolver()
    {
        var names = new[] { "Rust", "Wood" };
        var assets = new AssetRegistry();
        var made = names.ToDictionary(n => n, n => new TestMaterial(n));
        // The first function returns null for a name it does not know. The second lists the known
        // names, among them the 'Rust' that the error for 'Rst' must suggest.
        assets.Register(n => made.GetValueOrDefault(n), () => names);

        using var content = new TempContent().Scene("""
            { "id": "a", "components": [ { "type": "Recorder", "material": "Rust" } ] },
            { "id": "b", "components": [ { "type": "Lamp", "lampType": "Spot" } ] }
            """);
        var (h, loader) = SceneDataKit.Start(content.Root, assets);
        using var _h = h;
        h.Engine.Scenes.LoadScene("Main");
        // A false result fails the test with the logged errors as its message.
        Assert.True(h.Engine.Scenes.LoadPendingNow(), string.Join("\n", h.Log.Errors));
        // Same instance, not merely an equal name: the field must hold the very object the
        // resolver returned.
        Assert.Same(made["Rust"], h.Scene.FindByDataId("a")!.GetComponent<Recorder>()!.material);
        // The data sets this member through the key "lampType", since "type" in a component entry
        // already names the component.
        Assert.Equal(LampKind.Spot, h.Scene.FindByDataId("b")!.GetComponent<Lamp>()!.type);

        // Writing the scene again after a successful load means TryPrepare must read the new text
        // to find 'Rst'.
        content.Scene("""{ "id": "a", "components": [ { "type": "Recorder", "material": "Rst" } ] }""");
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out _, out var errors));
        // Compares the full list, so a second error or a changed path fails here, unlike in
        // AssertError.
        Assert.Equal(["Main.json: objects[0].components[0].material: unknown TestMaterial 'Rst'; did you mean 'Rust'?"], errors);
    }
}
