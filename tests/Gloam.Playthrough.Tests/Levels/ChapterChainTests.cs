/*
 * Plays the levels in order within one engine, so that progress saved by one exit is what the next
 * menu visit reads. Each pass opens the main menu, checks the unlocked levels, chapters and the
 * end screen against the number of levels finished, then lets a route play the next level until
 * the scene changes. Errors logged along the way are collected and must be none at the end.
 */
using Gloam.Engine;
using Gloam.Game;
using Gloam.Game.Routes;
using LevelRun = Gloam.Testing.LevelRun;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>The whole game in one sitting: one store, the main menu between levels, every level by its route.</summary>
public sealed class ChapterChainTests
{
    /// <summary>
    /// The order matters: an index here is also the number of levels that must be finished before
    /// that one unlocks.
    /// </summary>
    private static readonly string[] Chain =
        ["L01_Awakening", "L02_Cellar", "L03_Workshop", "L04_Yard", "L05_Tunnels", "L06_Chapel"];

    [Fact]
    public void Each_exit_unlocks_the_next_level_and_the_last_one_ends_on_the_end_game_screen()
    {
        var content = ContentLocator.Find()!;
        using var engine = new Engine.Engine(GameSetup.HeadlessOptions(content, seed: 3));
        GameSetup.Install(engine);
        var errors = new List<string>();
        engine.Log.LineWritten += e => { if (e.Level == LogLevel.Error) errors.Add(e.Text); };

        // Runs one pass more than there are levels: i is the number finished, and the last pass
        // only checks the menu before it breaks out.
        for (int i = 0; i <= Chain.Length; i++)
        {
            var menu = Open(engine, "MAIN_MENU");
            var levels = menu.FindAll<LevelButton>(includeInactive: true);
            for (int j = 0; j < Chain.Length; j++)
            {
                var button = levels.Find(b => b.levelNameToLoad == Chain[j]);
                Assert.True(button != null, $"the menu has no button for {Chain[j]}");
                // With i = 2 finished, indexes 0 to 2 are open and 3 to 5 still locked; at i = 6
                // the test holds for all six.
                Assert.True(button!.GetLevelSave() == (j <= i), $"after {i} levels, {Chain[j]} unlocked: {button.GetLevelSave()}");
            }
            // the second chapter opens with the last level of the first
            var chapters = menu.FindAll<ChapterButton>(includeInactive: true);
            Assert.Equal(2, chapters.Count);
            Assert.Equal(i >= 3, chapters.Count(c => c.GetLevelSave()) == 2);

            var endGame = menu.FindFirst<EndGameMenu_Controller>(includeInactive: true)!;
            Assert.Equal(i == Chain.Length, endGame.view!.ActiveSelf);
            if (i == Chain.Length) break;

            var player = new RoutePlayer(engine, Route.Load(LevelRun.RouteFile(Chain[i])));
            Open(engine, Chain[i]);
            string next = i + 1 < Chain.Length ? Chain[i + 1] : "MAIN_MENU";
            // The route's own time limit plus ten seconds, turned into frames, so a route that
            // hangs ends the loop and fails with its message.
            int limit = (int)((player.Route.TimeLimit + 10f) / LevelRun.Step);
            for (int f = 0; f < limit && engine.Scenes.ActiveScene?.Name != next && engine.FirstException == null; f++)
                engine.Frame(LevelRun.Step);
            // The engine lives on into the next pass, so the finished route must let go of it
            // before another one is attached.
            player.Detach();
            Assert.Null(engine.FirstException);
            Assert.True(engine.Scenes.ActiveScene?.Name == next, $"{Chain[i]}: {player.Status} {player.Message}");
        }
        Assert.Empty(errors);
    }

    private static Scene Open(Engine.Engine engine, string name)
    {
        engine.Scenes.LoadScene(name);
        Assert.True(engine.Scenes.LoadPendingNow(), name + " did not load");
        for (int f = 0; f < 10; f++) engine.Frame(LevelRun.Step);
        return engine.Scenes.ActiveScene!;
    }
}
