/*
 * Starts the built game as a separate process with several --route arguments and judges it by exit
 * code, log and saved store. The routes play in the order given, and a later one begins when the
 * earlier level's exit loads its level. Each test uses its own temporary data folder, so no saved
 * progress carries over, and deletes it at the end.
 */
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Levels;

/// <summary>The executable given several routes plays their levels in turn, through each level's own exit.</summary>
public sealed class RouteChainExecutableTests(ITestOutputHelper output)
{
    private static string Route(string name) => Path.Combine(ContentLocator.Find()!, "routes", name + ".json");

    private (int Code, string Log) Headless(string dir, params string[] routes)
    {
        // The executable's path is the first argument because the process started is dotnet.
        var args = new List<string> { ExecutableSmokeTests.ExecutablePath(), "--headless", "--data-dir", dir };
        foreach (var r in routes) { args.Add("--route"); args.Add(Route(r)); }
        return Reliability.ExecutableFaultTests.Run(output, "dotnet", args);
    }

    [Fact]
    public void Two_routes_play_the_first_level_then_the_one_its_exit_loads_and_both_are_passed()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-chain-").FullName;
        try
        {
            var (code, log) = Headless(dir, "L01_Awakening", "L02_Cellar");
            Assert.True(code == 0, log);
            Assert.Contains("Route L01_Awakening: left the level for 'L02_Cellar'", log, StringComparison.Ordinal);
            // No route is given for L03_Workshop, so the run ends once the second level's exit
            // names it.
            Assert.Contains("Route L02_Cellar: left the level for 'L03_Workshop'", log, StringComparison.Ordinal);
            // The store is read from disk after the process has ended, which shows that the
            // progress was really saved.
            var store = File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName));
            Assert.Contains("\"L02_Cellar_PASSED\"", store, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_route_that_ends_inside_its_level_ends_the_run_instead_of_leaving_the_next_one_waiting()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-chain-").FullName;
        try
        {
            // the caught route ends on the failure screen: the second route's level never comes
            var (code, log) = Headless(dir, "L02_Cellar_caught", "L03_Workshop");
            // Being caught is that route's expected outcome, so the process still exits with 0
            // although the second route was never played.
            Assert.True(code == 0, log);
            Assert.DoesNotContain("Route: playing L03_Workshop", log, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
