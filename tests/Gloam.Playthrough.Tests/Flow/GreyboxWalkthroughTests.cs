/*
 * Walks the greybox levels and the game's start in a separate process and checks what it leaves
 * behind. Three tests pass a scene, a frame total and an input script to the executable, read the
 * trace back through ReadTrace and search the frames for places, states and scene changes; the
 * start test gives no scene and reads just the first trace line. Each run has its own temporary
 * data directory, so a stored pass can only come from that run. The checked positions depend on
 * the level layout and the scripts, which have to change together.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Flow;

/// <summary>The real executable, headless, driven by input scripts; checked through its trace and its store.</summary>
public sealed class GreyboxWalkthroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// One trace line. Without a player object Pos is null and the three flags are false, so a
    /// false flag alone does not prove that a player was there.
    /// </summary>
    private sealed record Frame(int N, string? Scene, double TimeScale, double? Fade, JsonElement Store,
        float[]? Pos, bool Grounded, bool Crouching, bool Sprint);

    private static List<Frame> ReadTrace(string path)
    {
        var frames = new List<Frame>();
        foreach (var line in File.ReadLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            float[]? pos = null;
            bool grounded = false, crouching = false, sprint = false;
            if (r.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                pos = [.. p.GetProperty("pos").EnumerateArray().Select(e => e.GetSingle())];
                grounded = p.GetProperty("grounded").GetBoolean();
                crouching = p.GetProperty("crouching").GetBoolean();
                sprint = p.GetProperty("sprint").GetBoolean();
            }
            // A fade that is missing or not a number becomes null, which equals neither 0 nor 1 in
            // the checks.
            double? fade = r.TryGetProperty("fade", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetDouble() : null;
            // Clone detaches the store from the document, which is disposed at the end of this
            // pass, while the frames are read after the loop.
            frames.Add(new Frame(r.GetProperty("frame").GetInt32(), r.GetProperty("scene").GetString(),
                r.GetProperty("timeScale").GetDouble(), fade, r.GetProperty("store").Clone(), pos, grounded, crouching, sprint));
        }
        return frames;
    }

    private static string Script(string name)
        => Path.Combine(ContentLocator.Find()!, "input", "scripts", name);

    [Fact]
    public void Walking_greybox_a_reaches_its_exit_records_the_pass_and_ends_in_greybox_b()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-greybox-").FullName;
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, log) = ExecutableSmokeTests.Run(output, "--headless", "--scene", "Greybox_A", "--frames", "700",
            "--trace", trace, "--input-script", Script("greybox_a.jsonl"), "--data-dir", dir);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("error", log, StringComparison.OrdinalIgnoreCase);
        var frames = ReadTrace(trace);
        // Filtering out frames without a player is what makes the Pos! uses below valid.
        var a = frames.Where(f => f.Scene == "Greybox_A" && f.Pos != null).ToList();

        // opens from black, clears after half a second
        Assert.Equal(1.0, a[0].Fade);
        Assert.Contains(a, f => f.Fade == 0);
        // up the stairs onto the ledge, then down off it
        Assert.Contains(a, f => f.Pos![2] > 8.5f && f.Pos[2] < 11.5f && f.Pos[1] > 1.85f && f.Grounded);
        Assert.Contains(a, f => f.Sprint);
        // through the crawl space crouched the whole way: the press made under it was refused
        var crawl = a.Where(f => f.Pos![2] > 22.4f && f.Pos[2] < 25.6f).ToList();
        // Assert.All passes on an empty list, so this makes sure that the crawl space was reached
        // at all.
        Assert.NotEmpty(crawl);
        // The player's position is 0.9 high when standing on the floor, as the pit test shows, so
        // below 0.6 it must be lowered.
        Assert.All(crawl, f => Assert.True(f.Crouching && f.Pos![1] < 0.6f, $"frame {f.N} stood up under the low ceiling"));
        // past the spot of the barricade that is removed at start
        Assert.Contains(a, f => f.Pos![2] > 37f);

        // Single throws unless exactly one frame carries the key, so this also checks that the
        // pass shows up in the trace just once.
        var pass = frames.Single(f => f.Store.TryGetProperty("Greybox_A_PASSED", out _));
        Assert.Equal("Greybox_A", pass.Scene);
        Assert.Equal(1, pass.Store.GetProperty("Greybox_A_PASSED").GetInt32());
        // The clock stops on the very frame of the pass; from here on the player must keep exactly
        // this position.
        Assert.Equal(0.0, pass.TimeScale);
        var frozen = frames.Where(f => f.N > pass.N && f.Scene == "Greybox_A").ToList();
        Assert.All(frozen, f => Assert.Equal(pass.Pos, f.Pos));
        // The fade still becomes opaque while the time scale is 0, so it cannot depend on the
        // stopped clock.
        Assert.Contains(frozen, f => f.Fade == 1.0);
        // one real second at 60 frames a second, then the next level with the clock running again
        var b = frames.First(f => f.Scene == "Greybox_B");
        // The wait is counted in frames: 60 make one second, and 59 to 62 leaves room for rounding
        // and the scene change.
        Assert.InRange(b.N - pass.N, 59, 62);
        Assert.Equal(1.0, b.TimeScale);
        Assert.Equal("Greybox_B", frames[^1].Scene);

        // The trace shows the store in memory; this reads the file left after the process has
        // ended, so the pass was really saved.
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "store.json")));
        Assert.Contains("Greybox_A_PASSED", store.RootElement.GetRawText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Walking_into_the_pit_falls_out_of_the_world_and_returns_to_the_start_standing()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-greybox-pit-").FullName;
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, log) = ExecutableSmokeTests.Run(output, "--headless", "--scene", "Greybox_A", "--frames", "560",
            "--trace", trace, "--input-script", Script("greybox_a_pit.jsonl"), "--data-dir", dir);
        Assert.True(code == 0, log);
        var frames = ReadTrace(trace);
        // FindIndex gives -1 when no frame is that deep, which the next check turns into a clear
        // message.
        int deepest = frames.FindIndex(f => f.Pos![1] < -95f);
        Assert.True(deepest > 0, "the player never fell out of the world");
        // The search begins after the deep frame, because the frames before the fall are above 0
        // as well.
        var back = frames.Skip(deepest + 1).First(f => f.Pos![1] > 0f);
        Assert.Equal([0f, 0.9f, 0f], back.Pos!);
        Assert.True(frames[^1].Grounded);
        // Still at z 0 on the last frame: nothing walked the player away from the start after the
        // return.
        Assert.Equal(0f, frames[^1].Pos![2]);
    }

    [Fact]
    public void Walking_greybox_b_along_its_walkway_reaches_the_exit_back_to_the_main_menu()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-greybox-b-").FullName;
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, log) = ExecutableSmokeTests.Run(output, "--headless", "--scene", "Greybox_B", "--frames", "330",
            "--trace", trace, "--input-script", Script("greybox_b.jsonl"), "--data-dir", dir);
        Assert.True(code == 0, log);
        var frames = ReadTrace(trace);
        // up the steps onto the walkway, 0.8 above the floor
        Assert.Contains(frames, f => f.Scene == "Greybox_B" && f.Pos![1] > 1.65f && f.Grounded);
        // The walkway puts a standing player at about 0.8 + 0.9 = 1.7, hence the 1.65 above; here
        // the pass must again be recorded on one frame alone.
        var pass = frames.Single(f => f.Store.TryGetProperty("Greybox_B_PASSED", out _));
        Assert.Equal("Greybox_B", pass.Scene);
        Assert.Equal("MAIN_MENU", frames[^1].Scene);
    }

    [Fact]
    public void The_game_starts_in_the_boot_scene_and_is_in_the_main_menu_after_its_first_frame()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-boot-").FullName;
        var trace = Path.Combine(dir, "trace.jsonl");
        // No scene is given, so the game picks its own first scene.
        var (code, log) = ExecutableSmokeTests.Run(output, "--headless", "--frames", "5", "--trace", trace, "--data-dir", dir);
        Assert.True(code == 0, log);
        // the boot scene loads and hands over within the first frame, so that frame already ends in the menu
        var first = File.ReadLines(trace).First();
        output.WriteLine(first);
        using var doc = JsonDocument.Parse(first);
        Assert.Equal(1, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal("MAIN_MENU", doc.RootElement.GetProperty("scene").GetString());
        var loaded = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()).ToList();
        // The whole list is compared, so any further log entry in the first frame, or another
        // order, fails the test.
        Assert.Equal(["Loaded scene 'Boot'.", "Loaded scene 'MAIN_MENU'."], loaded);
    }
}
