using Gloam.Game.Routes;
using LevelRun = Gloam.Testing.LevelRun;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>Every level is played to its exit through the real input actions, with several seeds.</summary>
public sealed class LevelRouteTests
{
    /// <summary>
    /// Pairs each of the six levels with three seeds, giving 18 separate cases, so a failure names
    /// its level and seed.
    /// </summary>
    public static TheoryData<string, ulong> Runs()
    {
        var d = new TheoryData<string, ulong>();
        foreach (var level in Chain)
            foreach (ulong seed in new ulong[] { 1, 7, 1234 })
                d.Add(level, seed);
        return d;
    }

    private static readonly string[] Chain =
        ["L01_Awakening", "L02_Cellar", "L03_Workshop", "L04_Yard", "L05_Tunnels", "L06_Chapel"];

    [Theory]
    [MemberData(nameof(Runs))]
    public void Route_reaches_the_exit(string level, ulong seed)
    {
        using var run = new LevelRun(LevelRun.RouteFile(level), seed);
        run.Play();
        Assert.True(run.Player.Status == RouteStatus.Finished, $"{level} seed {seed}: {run.Player.Message}");
        Assert.Equal(1, run.Engine.Store.GetInt(level + "_PASSED"));
        int index = Array.IndexOf(Chain, level);
        // The exit leads to the following entry of Chain, so L03_Workshop must end in L04_Yard;
        // the last level, with no successor, returns to the main menu.
        string next = index + 1 < Chain.Length ? Chain[index + 1] : "MAIN_MENU";
        Assert.Equal(next, run.Engine.Scenes.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Elias walks the long tunnel quickly enough that a careful player keeps moving: the route never stays
    /// within a step of one place for more than 10 s (reading a note included).
    /// </summary>
    [Theory]
    [InlineData(1ul)]
    [InlineData(7ul)]
    public void Tunnels_route_never_stands_still_for_long(ulong seed)
    {
        using var run = new LevelRun(LevelRun.RouteFile("L05_Tunnels"), seed);
        System.Numerics.Vector2? from = null;
        double since = 0, now = 0, longest = 0, at = 0;
        run.Play(0f, () =>
        {
            now += LevelRun.Step;
            if (run.Engine.Scenes.ActiveScene?.Name != "L05_Tunnels" || run.Player.Status != RouteStatus.Running) return;
            var player = run.Engine.Scenes.ActiveScene.FindFirst<Gloam.Game.Player>();
            if (player == null) return;
            var p = new System.Numerics.Vector2(player.Transform.Position.X, player.Transform.Position.Z);
            if (from is { } f && System.Numerics.Vector2.Distance(f, p) <= 0.3f) { if (now - since > longest) (longest, at) = (now - since, since); return; }
            from = p; since = now;
        });
        Assert.True(run.Player.Status == RouteStatus.Finished, run.Player.Message);
        // it does stand to read the notes, so a stand of a few seconds is always seen
        Assert.True(longest is > 3.0 and <= 10.0, $"the route stands {longest:0.0} s from {at:0.0} s");
    }

    /// <summary>Routes that end in a catch: every "*_caught.json" in content/routes (enemy levels).</summary>
    public static TheoryData<string> CaughtRoutes()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Engine.ContentLocator.Find()!, "routes"), "*_caught.json"))
            d.Add(Path.GetFileNameWithoutExtension(f));
        if (d.Count == 0) d.Add("");     // keeps the theory valid while no level has an enemy
        return d;
    }

    [Theory]
    [MemberData(nameof(CaughtRoutes))]
    public void Caught_route_ends_on_the_failure_screen(string name)
    {
        // The placeholder entry from CaughtRoutes passes without playing anything.
        if (name.Length == 0) return;
        using var run = new LevelRun(LevelRun.RouteFile(name), 1);
        // The route must declare the failure as its goal; being caught then counts as Finished,
        // not as Failed.
        Assert.Equal("failure", run.Player.Route.Outcome);
        run.Play(extraSeconds: 3f);
        string level = run.Player.Route.Level;
        Assert.True(run.Player.Status == RouteStatus.Finished, $"{name}: {run.Player.Message}");
        // After a catch the level stays loaded and no pass is stored; the three extra seconds give
        // the failure screen time to appear.
        Assert.Equal(level, run.Engine.Scenes.ActiveScene?.Name);
        Assert.Equal(0, run.Engine.Store.GetInt(level + "_PASSED"));
        var screens = Gloam.Game.UI_MenuScreens.UIMenuScreens;
        Assert.True(screens?.failedScreen?.ActiveInHierarchy == true, $"{name}: the failure screen is not showing");
    }

    [Fact]
    public void Last_exit_asks_the_main_menu_for_the_end_screen()
    {
        using var run = new LevelRun(LevelRun.RouteFile("L06_Chapel"), 1);
        // Checked before playing, so that the 1 found afterwards must have been set during this
        // run.
        Assert.Equal(0, run.Engine.Store.GetInt("ShowEndScreen"));
        run.Play();
        Assert.Equal(1, run.Engine.Store.GetInt("ShowEndScreen"));
        Assert.Equal("MAIN_MENU", run.Engine.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void A_route_whose_step_cannot_finish_fails_with_the_step_named()
    {
        // The step gives up after 15 seconds, well inside the route's 60, so the failure comes
        // from the step's timeout and not from the route's limit.
        var file = Path.Combine(Path.GetTempPath(), $"gloam-route-{Environment.ProcessId}.json");
        // the cellar door is locked and the key is never taken
        File.WriteAllText(file, """
            { "level": "L01_Awakening", "timeLimit": 60,
              "steps": [ { "walkTo": "@exit", "within": 0.5, "timeout": 15 } ] }
            """);
        try
        {
            using var run = new LevelRun(file, 1);
            run.Play(0.5f);
            Assert.Equal(RouteStatus.Failed, run.Player.Status);
            // Steps are counted from 1 in messages, and the target appears without its "@".
            Assert.Contains("step 1 (WalkTo exit) timed out", run.Player.Message);
            Assert.Equal(0, run.Engine.Store.GetInt("L01_Awakening_PASSED"));
        }
        finally { File.Delete(file); }
    }
}
