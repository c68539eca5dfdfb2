using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.SceneData;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The real main menu and a level, played headless through the menu's own buttons.</summary>
public class MenuRunTests
{
    // A corridor with the real player, HUD and exit stands in under the first level's name, so the run
    // checks the menu's side of the loop whatever the real level's layout (its own route tests play it).
    private const string StandIn = """
    { "name": "L01_Awakening",
      "objects": [
        { "id": "floor", "layer": "Ground", "position": [0, -0.5, 4], "scale": [4, 1, 12],
          "components": [ { "type": "BoxCollider" } ] },
        { "id": "player", "prefab": "Player", "position": [0, 0.9, 0] },
        { "id": "hud", "prefab": "HUD" },
        { "id": "exit", "prefab": "Exit", "position": [0, 1.2, 6], "set": { "NextLevel_Trigger": { "sceneNameToLoad": "MAIN_MENU" } } }
      ] }
    """;

    [Fact]
    public void The_real_first_level_chosen_in_the_menu_and_played_by_its_route_unlocks_the_second()
    {
        var content = ContentLocator.Find()!;
        using var h = new Harness(GameSetup.HeadlessOptions(content), frameTime: 1f / 30f);
        GameSetup.Install(h.Engine);
        var input = new ActionDriver(h.Engine.Input);
        h.Engine.Scenes.LoadScene("MAIN_MENU");
        Assert.True(h.Engine.Scenes.LoadPendingNow(), string.Join("\n", h.Log.Errors));
        h.RunFrames(10);
        // Play, Open on chapter 1, Play on its first level: submit on the focused buttons
        for (int i = 0; i < 2; i++)
        {
            input.Tap("UI/Submit");
            h.RunFrames(20);
        }
        // the route starts with the level it names and drives only the player's input actions
        var route = new Gloam.Game.Routes.RoutePlayer(h.Engine, Gloam.Game.Routes.Route.Load(Path.Combine(content, "routes", "L01_Awakening.json")));
        input.Tap("UI/Submit");
        h.RunUntil(() => h.Engine.Scenes.ActiveScene?.Name == "L01_Awakening", 200);
        // the first level's exit leads on to the second level; from there the pause screen's main-menu button
        h.RunUntil(() => h.Engine.Scenes.ActiveScene?.Name == "L02_Cellar" || route.Status == Gloam.Game.Routes.RouteStatus.Failed, 30 * 120);
        Assert.True(route.Status == Gloam.Game.Routes.RouteStatus.Finished, $"{route.Status}: {route.Message}");
        h.RunFrames(30);
        input.Tap("Player/Pause");
        h.RunFrames(5);
        Assert.True(UI_MenuScreens.UIMenuScreens.isInPause);
        UI_MenuScreens.UIMenuScreens.ReturnToMainMenu();
        h.RunUntil(() => h.Engine.Scenes.ActiveScene?.Name == "MAIN_MENU", 100);
        Assert.Equal(1, h.Engine.Store.GetInt("L01_Awakening_PASSED", 0));
        h.RunFrames(10);
        var second = h.Scene.FindAll<LevelButton>(includeInactive: true).Find(b => b.levelNameToLoad == "L02_Cellar")!;
        Assert.True(second.GetLevelSave());
        Assert.False(h.Scene.FindAll<LevelButton>(includeInactive: true).Find(b => b.levelNameToLoad == "L03_Workshop")!.GetLevelSave());
    }

    private static Harness MenuHarness(out ProjectSettings project, out SceneLoader loader)
    {
        var options = GameSetup.HeadlessOptions(ContentLocator.Find()!);
        project = options.Project!;
        var h = new Harness(options);
        loader = GameSetup.Install(h.Engine);
        return h;
    }

    private static void OpenMenu(Harness h)
    {
        h.Engine.Scenes.LoadScene("MAIN_MENU");
        Assert.True(h.Engine.Scenes.LoadPendingNow(), string.Join("\n", h.Log.Errors));
        h.RunFrames(10);
    }

    [Theory]
    [InlineData(new string[0], "L01_Awakening")]
    [InlineData(new[] { "L01_Awakening" }, "L02_Cellar")]
    [InlineData(new[] { "L01_Awakening", "L02_Cellar" }, "L03_Workshop")]
    public void A_chapters_level_list_opens_at_its_first_unfinished_level_and_marks_the_finished(string[] passed, string opensAt)
    {
        using var h = MenuHarness(out _, out _);
        foreach (var level in passed) h.Engine.Store.SetInt(level + "_PASSED", 1);
        var input = new ActionDriver(h.Engine.Input);
        OpenMenu(h);
        var selection = h.Scene.FindFirst<UI_LevelSelectionMenu>(includeInactive: true)!;
        input.Tap("UI/Submit");
        h.RunFrames(20);
        Assert.Equal("chapter1", selection.swipeMenu!.currentSelectedButton!.SceneObject.DataId);
        input.Tap("UI/Submit");
        h.RunFrames(40);
        Assert.Equal(opensAt, selection.swipeMenu.currentSelectedButton!.GetComponent<LevelButton>()!.levelNameToLoad);
        foreach (var card in h.Scene.FindAll<LevelButton>(includeInactive: true))
            Assert.True(card.finishedMark!.ActiveSelf == passed.Contains(card.levelNameToLoad), card.levelNameToLoad);
    }

    [Fact]
    public void Menu_to_first_level_to_its_exit_and_back_unlocks_the_second_level()
    {
        using var h = MenuHarness(out var project, out var loader);
        var tmp = Path.Combine(Path.GetTempPath(), "gloam-menu-run-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(tmp, StandIn);
        project.Scenes.RemoveAll(e => e.Name == "L01_Awakening");
        project.Scenes.Add(loader.AllowFile(tmp));
        try
        {
            var input = new ActionDriver(h.Engine.Input);
            OpenMenu(h);
            var selection = h.Scene.FindFirst<UI_LevelSelectionMenu>(includeInactive: true)!;

            // Play, then Open on the first chapter, then Play on its first level: all by submit on the focused button
            input.Tap("UI/Submit");
            h.RunFrames(20);
            Assert.True(selection.SceneObject.ActiveInHierarchy);
            input.Tap("UI/Submit");
            h.RunFrames(20);
            Assert.Equal("levels1", selection.swipeMenu!.scrollView!.SceneObject.DataId);
            Assert.Equal("L01_Awakening", selection.swipeMenu.currentSelectedButton!.GetComponent<LevelButton>()!.levelNameToLoad);
            input.Tap("UI/Submit");
            h.RunFrames(30);
            Assert.True(h.Scene.Name == "L01_Awakening", string.Join("\n", h.Log.Errors));

            // walk to the exit; the level ends there and the menu comes back
            h.RunFrames(90);
            input.Hold("Player/Move", new System.Numerics.Vector2(0, 1));
            int frames = h.RunUntil(() => h.Engine.Scenes.ActiveScene?.Name == "MAIN_MENU", 1200);
            input.ReleaseAll();
            Assert.Equal("MAIN_MENU", h.Scene.Name);
            Assert.Equal(1, h.Engine.Store.GetInt("L01_Awakening_PASSED", 0));

            // the level cards take their look when their list first opens
            h.RunFrames(10);
            input.Tap("UI/Submit");
            h.RunFrames(20);
            input.Tap("UI/Submit");
            h.RunFrames(20);
            var second = h.Scene.FindAll<LevelButton>(includeInactive: true).Find(b => b.levelNameToLoad == "L02_Cellar")!;
            var third = h.Scene.FindAll<LevelButton>(includeInactive: true).Find(b => b.levelNameToLoad == "L03_Workshop")!;
            Assert.True(second.GetLevelSave());
            Assert.False(second.lockObject!.ActiveSelf);
            Assert.False(third.GetLevelSave());
            Assert.True(third.lockObject!.ActiveSelf);
        }
        finally
        {
            File.Delete(tmp);
        }
    }
}
