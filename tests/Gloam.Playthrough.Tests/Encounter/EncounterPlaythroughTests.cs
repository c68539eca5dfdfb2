/*
 * Plays recorded input scripts against the executable and judges the run from the trace it writes,
 * one JSON object per line. Run starts the process, checks its exit code and log, and turns the
 * trace into a list of Frame records. The tests then search that list for key moments such as the
 * first chase, the death or the failure screen, and check the order and timing of what surrounds
 * them. All timing uses the times in the trace, not the wall clock.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Encounter;

/// <summary>The encounter level in the real executable, headless, driven by its two input scripts.</summary>
public sealed class EncounterPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// States, Frozen and Caught share one index per enemy, while EnemyPos is the position of the
    /// first enemy only and is empty when there is none. Hp, Fade and PlayerPos are null on frames
    /// where the trace has no such value.
    /// </summary>
    private sealed record Frame(int N, string? Scene, double Time, double TimeScale, bool Safe, float[] EnemyPos, float[]? PlayerPos,
        bool Crouching, double? Hp, double? Fade,
        bool ChaseMusic, bool Failed, double Caption, string[] States, bool[] Frozen, bool[] Caught, JsonElement Store);

    private static List<Frame> Run(ITestOutputHelper output, string script, int frames, out string dir)
    {
        // The fresh directory holds both the trace and the game's data, so nothing saved by
        // another run can affect this one.
        dir = Directory.CreateTempSubdirectory("gloam-encounter-").FullName;
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, log) = ExecutableSmokeTests.Run(output, "--headless", "--scene", "EncounterTest", "--frames", frames.ToString(),
            "--trace", trace, "--input-script", Path.Combine(ContentLocator.Find()!, "input", "scripts", script), "--data-dir", dir);
        Assert.True(code == 0, log);
        // The word anywhere in the log fails the run, in any letter case, even when the exit code
        // is 0.
        Assert.DoesNotContain("error", log, StringComparison.OrdinalIgnoreCase);
        var list = new List<Frame>();
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // When the property is missing, p is left with an undefined kind, so the position read
            // further down also falls back to null.
            bool crouching = r.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object && p.GetProperty("crouching").GetBoolean();
            double? hp = r.GetProperty("playerHp").ValueKind == JsonValueKind.Number ? r.GetProperty("playerHp").GetDouble() : null;
            double? fade = r.GetProperty("fade").ValueKind == JsonValueKind.Number ? r.GetProperty("fade").GetDouble() : null;
            var screens = r.GetProperty("screens");
            bool failed = screens.ValueKind == JsonValueKind.Object && screens.GetProperty("failed").GetBoolean();
            // Frames without a screens object count as not failed and with a caption of 0.
            double caption = screens.ValueKind == JsonValueKind.Object ? screens.GetProperty("caption").GetDouble() : 0;
            var es = r.GetProperty("enemies").EnumerateArray().ToList();
            float[]? ppos = p.ValueKind == JsonValueKind.Object ? [.. p.GetProperty("pos").EnumerateArray().Select(v => v.GetSingle())] : null;
            float[] epos = es.Count > 0 ? [.. es[0].GetProperty("pos").EnumerateArray().Select(v => v.GetSingle())] : [];
            // The document is disposed at the end of each pass, so the store element must be
            // cloned to stay readable afterwards.
            list.Add(new Frame(r.GetProperty("frame").GetInt32(), r.GetProperty("scene").GetString(), r.GetProperty("time").GetDouble(),
                r.GetProperty("timeScale").GetDouble(), r.GetProperty("safeZone").GetBoolean(), epos, ppos,
                crouching, hp, fade, r.GetProperty("chaseMusic").GetBoolean(), failed, caption,
                [.. es.Select(e => e.GetProperty("state").GetString()!)], [.. es.Select(e => e.GetProperty("frozen").GetBoolean())],
                [.. es.Select(e => e.GetProperty("caught").GetBoolean())], r.GetProperty("store").Clone()));
        }
        return list;
    }

    [Fact]
    public void Walking_into_the_patrol_gets_the_player_chased_caught_and_onto_the_failure_screen_on_time()
    {
        var frames = Run(output, "encounter_caught.jsonl", 600, out _);
        // Frames without enemies have an empty States array, so the length is checked before the
        // first state is read.
        var chase = frames.First(f => f.States.Length > 0 && f.States[0] == "ChasingPlayer");
        Assert.True(chase.ChaseMusic);
        var death = frames.First(f => f.Hp == 0);
        Assert.True(death.Caught[0]);
        Assert.True(death.N > chase.N);
        // Seconds since the first frame with zero health; negative before the death.
        double At(Frame f) => f.Time - death.Time;

        // the view holds on the attacker's face until 0.75 s, is black by 1.1 s; the failure screen comes at 1.4 s
        Assert.All(frames.Where(f => At(f) is >= 0 and < 0.74), f => Assert.Equal(0.0, f.Fade));
        // The bounds leave about a frame of slack around 0.75 and 1.1 seconds, and the frames
        // between them, where the fade is under way, are not checked.
        Assert.All(frames.Where(f => At(f) >= 1.12), f => Assert.Equal(1.0, f.Fade));
        var shown = frames.First(f => f.Failed);
        // The screen may appear up to one and a half frames late at 60 frames a second, so up to
        // 1.425 seconds. The tiny lower margin only absorbs rounding.
        Assert.InRange(At(shown), 1.4 - 1e-6, 1.4 + 1.5 / 60);
        Assert.Equal(0.0, shown.Caption);
        // the caption fades in from 1.7 s and is fully there at 3.7 s
        Assert.All(frames.Where(f => At(f) is > 1.4 and < 1.69), f => Assert.Equal(0.0, f.Caption));
        // At least one partly visible value is required, so a caption that jumps from 0 to 1 would
        // fail.
        Assert.Contains(frames, f => At(f) is > 2.0 and < 3.6 && f.Caption is > 0 and < 1);
        Assert.All(frames.Where(f => At(f) >= 3.7 + 1.5 / 60), f => Assert.Equal(1.0, f.Caption));
        Assert.Equal("EncounterTest", frames[^1].Scene);
    }

    [Fact]
    public void Creeping_crouched_up_the_west_corridor_passes_unseen_and_reaches_the_exit()
    {
        var frames = Run(output, "encounter_sneak.jsonl", 900, out var dir);
        // Keeps only the frames with both enemies present, which makes the index 1 used below
        // valid and leaves out the menu at the end.
        var level = frames.Where(f => f.Scene == "EncounterTest" && f.States.Length == 2).ToList();
        Assert.All(level, f => Assert.DoesNotContain("ChasingPlayer", f.States));
        Assert.All(level, f => Assert.False(f.ChaseMusic));
        Assert.Contains(level, f => !f.Frozen[1]);   // walked through the blockator: the held enemy was released
        // The first 60 frames are exempt, which gives the script time to crouch.
        Assert.True(level.Where(f => f.N > 60).All(f => f.Crouching));
        // The first frame whose store contains this key marks the moment the level was passed; its
        // value is not examined.
        var pass = frames.First(f => f.Store.TryGetProperty("EncounterTest_PASSED", out _));
        Assert.Equal(100.0, pass.Hp);
        Assert.Equal("MAIN_MENU", frames[^1].Scene);
    }

    [Fact]
    public void A_chased_player_is_spared_in_the_safe_zone_caught_on_stepping_out_and_restarts_from_the_failure_screen()
    {
        var frames = Run(output, "encounter_safezone.jsonl", 1160, out _);
        // Stopping at frame 1020 keeps later frames, which may belong to the restarted level, out
        // of the safe zone list and the search for the death.
        var first = frames.TakeWhile(f => f.N < 1021).ToList();
        var safe = first.Where(f => f.Safe && f.States[0] == "ChasingPlayer").ToList();
        Assert.NotEmpty(safe);
        // the chaser comes up beside the player and stands there for seconds without landing a hit
        var close = safe.Where(f => Dist(f) < 1.7).ToList();
        // This counts all close frames together, not an unbroken stretch. More than 120 of them is
        // over two seconds at 60 frames a second.
        Assert.True(close.Count > 120, $"the enemy stood by for {close.Count} frames");
        Assert.All(safe, f => Assert.Equal(100.0, f.Hp));
        var death = first.First(f => f.Hp == 0);
        Assert.False(death.Safe);
        // The last safe frame of the chase must come before the death, so the hit lands only after
        // the player has left the zone.
        Assert.True(death.N > safe[^1].N);
        var shown = first.First(f => f.Failed);
        Assert.InRange(shown.Time - death.Time, 1.4 - 1e-6, 1.4 + 1.5 / 60);
        // the advert card over the failure screen closes on its focused close button, and gives the focus back
        // to "Try again": submit reloads the level, alive and unfrozen
        var again = frames.First(f => f.N > shown.N && f.Hp == 100);
        // Health was 0 at the death, so the first full health after the failure screen marks the
        // reloaded level.
        Assert.Equal("EncounterTest", again.Scene);
        Assert.Equal(1.0, again.TimeScale);
        Assert.Equal("Patrols", again.States[0]);
        Assert.False(again.Failed);
    }

    /// <summary>
    /// Distance on the ground plane, using X and Z and ignoring height. A missing position gives
    /// the largest value, so such a frame never counts as close.
    /// </summary>
    private static double Dist(Frame f) => f.PlayerPos == null || f.EnemyPos.Length == 0 ? double.MaxValue
        : Math.Sqrt(Math.Pow(f.PlayerPos[0] - f.EnemyPos[0], 2) + Math.Pow(f.PlayerPos[2] - f.EnemyPos[2], 2));
}
