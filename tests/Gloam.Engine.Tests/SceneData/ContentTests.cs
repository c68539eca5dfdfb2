/*
 * Tests the tools for scene content: the validator that checks a content folder and the writer
 * that turns the component registry into a JSON schema. Both work from the registry in
 * SceneDataKit, so the expected texts depend on the components registered there, such as Door and
 * Lamp.
 */
using System.Text.Json;
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

public sealed class ContentTests
{
    [Fact]
    public void The_validator_reports_broken_files_and_nothing_else()
    {
        var errors = ContentValidator.ValidateAll(SceneDataKit.FixtureRoot, SceneDataKit.Registry);
        // The count and the prefix work together: five errors, all from Broken.json, mean that the
        // other fixture files raise none.
        Assert.Equal(5, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Broken.json: objects[", e));

        // Builds a small content folder with one mistake of each kind. Both scenes use the id a,
        // which is no error, as ids need only be unique within a scene. The folder is removed when
        // content is disposed.
        using var content = new TempContent("""{ "scenes": ["Main", "Gone"], "layers": { "0": "Default" }, "tags": [] }""")
            .Scene("""{ "id": "a", "prefab": "Bad" }""")
            .Scene("""{ "id": "a", "tag": "Nope" }""", name: "Unlisted")
            .Prefab("Bad", """{ "components": [ { "type": "Door", "speed": true } ] }""")
            .Prefab("bad name", "{}");
        // Compares the full list in order, so an extra message fails too. The Unlisted scene is
        // checked although project.json doesn't name it, and the mistake in prefab Bad is reported
        // once, for its own file and not for the scene using it.
        Assert.Equal(
        [
            "Bad.json: components[0].speed: expected a number, not a boolean",
            "project.json: scenes[1]: scene 'Gone' has no file scenes/Gone.json",
            "Unlisted.json: objects[0].tag: unknown tag 'Nope' (tags are listed in project.json)",
            "bad name.json: a prefab's file name may only use letters, digits, '_' and '-'",
        ], ContentValidator.ValidateAll(content.Root, SceneDataKit.Registry));
    }

    [Fact]
    public void The_schema_describes_every_component_and_its_fields()
    {
        var text = SchemaWriter.Write(SceneDataKit.Registry);
        using var doc = JsonDocument.Parse(text);
        // Shared shapes and components live under $defs, with components keyed as component. plus
        // the type name. Fields point to the shared hook, reference and color shapes by $ref.
        var defs = doc.RootElement.GetProperty("$defs");
        Assert.Equal("https://json-schema.org/draft/2020-12/schema", doc.RootElement.GetProperty("$schema").GetString());
        var door = defs.GetProperty("component.Door").GetProperty("properties");
        Assert.Equal("Door", door.GetProperty("type").GetProperty("const").GetString());
        Assert.Equal("number", door.GetProperty("speed").GetProperty("type").GetString());
        Assert.Equal("boolean", door.GetProperty("enabled").GetProperty("type").GetString());
        Assert.Equal("#/$defs/hook", door.GetProperty("OnInteract").GetProperty("$ref").GetString());
        Assert.Equal("#/$defs/reference", door.GetProperty("inventory").GetProperty("$ref").GetString());
        Assert.Equal("#/$defs/color", door.GetProperty("tint").GetProperty("$ref").GetString());
        // An enum field accepts more than one form, so the names sit in the first anyOf choice.
        // Their order is checked as well.
        Assert.Equal(["Closed", "Open", "Locked"], door.GetProperty("mode").GetProperty("anyOf")[0].GetProperty("enum").EnumerateArray().Select(e => e.GetString()));
        // A field of a structured type is described in place, with its own properties, so itemName
        // is found one level further down.
        Assert.True(door.GetProperty("requiredKey").GetProperty("properties").TryGetProperty("itemName", out _));
        Assert.True(door.TryGetProperty("_secret", out _));
        // Fields that scene files can't set must stay out of the schema, or an editor would offer
        // keys the loader doesn't take.
        Assert.False(door.TryGetProperty("wiredInCode", out _));
        Assert.False(door.TryGetProperty("callback", out _));
        Assert.True(defs.GetProperty("component.Lamp").GetProperty("properties").TryGetProperty("lampType", out _));
        // The general component shape is a choice between all component definitions; one missing
        // from this list would be described but not accepted in a scene.
        Assert.Contains(defs.GetProperty("component").GetProperty("anyOf").EnumerateArray(), r => r.GetProperty("$ref").GetString() == "#/$defs/component.Recorder");
    }
}
