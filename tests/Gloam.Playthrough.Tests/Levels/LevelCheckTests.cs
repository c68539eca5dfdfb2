/*
 * Runs the static level check on scenes loaded from content. The theory expects no load errors and
 * no problems for the shipped levels, and the second test spoils a copy of the first level to show
 * that the check does report a level that can't be finished.
 */
using System.Text.Json.Nodes;
using Gloam.Game;
using LevelRun = Gloam.Testing.LevelRun;

namespace Gloam.Playthrough.Tests.Levels;

public sealed class LevelCheckTests
{
    [Theory]
    [InlineData("L01_Awakening")]
    [InlineData("L02_Cellar")]
    [InlineData("L03_Workshop")]
    [InlineData("L04_Yard")]
    [InlineData("L05_Tunnels")]
    [InlineData("L06_Chapel")]
    public void Level_can_be_finished_from_its_start(string level)
    {
        using var run = new LevelRun(LevelRun.RouteFile(level), 1);
        var scene = run.Load(level);
        Assert.Empty(run.Errors);      // the loader reports hooks naming missing objects
        Assert.Empty(LevelCheck.Run(scene));
    }

    [Fact]
    public void A_key_moved_behind_its_own_door_is_reported()
    {
        var content = Engine.ContentLocator.Find()!;
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "L01_Awakening.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Only the key's position changes, which makes a circle: the door needs the key, and the
        // key lies behind the door.
        foreach (var o in doc["objects"]!.AsArray())
            if ((string?)o!["id"] == "houseKey") o["position"] = new JsonArray(17.5, 0.9, 2.5);   // past the cellar door
        // The process id in the name keeps test runs at the same time from overwriting each
        // other's copy.
        var file = Path.Combine(Path.GetTempPath(), $"L01_KeyBehindDoor-{Environment.ProcessId}.json");
        File.WriteAllText(file, doc.ToJsonString());
        try
        {
            using var run = new LevelRun(LevelRun.RouteFile("L01_Awakening"), 1);
            var problems = LevelCheck.Run(run.Load(file));
            // One mistake gives three reports: the key out of reach, the door that can't open, and
            // the exit beyond it.
            Assert.Contains("item 'HouseKey' (@houseKey) cannot be reached: it lies behind door @cellarDoor, which needs it", problems);
            Assert.Contains("door @cellarDoor needs 'HouseKey', which is never in reach", problems);
            Assert.Contains(problems, p => p.StartsWith("the exit", StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }
}
