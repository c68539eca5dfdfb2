/*
 * Guards the content folder: scenes and prefabs must validate against the game's registry, and the
 * stored schema must match what the game generates now. Both tests read the real files, so a
 * content edit or a component change can fail them.
 */
using Gloam.Engine;
using Gloam.Engine.SceneData;

namespace Gloam.Game.Tests.Content;

public sealed class ContentTests
{
    private static string Content => ContentLocator.Find()!;

    [Fact]
    public void Every_scene_and_prefab_in_content_is_valid()
    {
        var errors = ContentValidator.ValidateAll(Content, GameSetup.CreateRegistry(), GameSetup.CreateAssets(null));
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        var project = GameSetup.LoadProject(Content);
        // Order matters here: these must be the first two scenes listed.
        Assert.Equal(["Boot", "MAIN_MENU"], project.Scenes.Take(2).Select(s => s.Name));
        Assert.Equal(10, project.LayerIndex("Obstacle"));
        Assert.False(project.QueriesHitTriggers);
        Assert.Equal("house-test-interstitial", project.Settings["interstitialAdUnitId"]);
    }

    [Fact]
    public void The_checked_in_schema_is_the_one_the_game_writes()
    {
        var file = Path.Combine(Content, GameSetup.SchemaFile);
        var expected = GameSetup.WriteSchema(Content).ReplaceLineEndings("\n").TrimEnd();
        // Line endings and trailing blanks are evened out on both sides. A missing file reads as
        // empty, so it fails with the message below instead of a file exception.
        var actual = File.Exists(file) ? File.ReadAllText(file).ReplaceLineEndings("\n").TrimEnd() : "";
        Assert.True(expected == actual,
            $"content/{GameSetup.SchemaFile} is out of date: run dotnet run --project src/Gloam -- --schema > content/{GameSetup.SchemaFile}");
    }
}
