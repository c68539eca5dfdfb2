/*
 * Checks input scripts, one JSON object to a line, from parsing to their effect on actions.
 * InputScript.Parse builds the script, an InputScriptPlayer is attached to the input system, and
 * each step then plays one script frame, starting at 0 unless the script waits for a scene. A
 * range includes its first frame and excludes its last. Errors come at two points: Parse refuses a
 * malformed line, Attach an unknown action.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Names the actions that the short "move" and "look" keys drive; a script using "move" without
    /// it is refused.
    /// </summary>
    private static readonly InputScriptActions MoveLook = new("Player/Move", "Player/Look");

    private sealed class Recorder : Behaviour
    {
        public readonly List<(Vector2 Move, Vector2 Look, bool Jump, bool Sprint)> Frames = new();
        protected override void OnFrame()
        {
            // Read inside OnFrame, so the test sees the values a behaviour gets during the frame,
            // not those left after it.
            var a = Input.Actions;
            Frames.Add((a["Move"].ReadVector2(), a["Look"].ReadVector2(), a["Jump"].Triggered, a["Sprint"].IsPressed));
        }
    }

    [Fact]
    public void A_script_drives_a_headless_scene_frame_exactly()
    {
        const string text = """
        // walk forward, look right, jump once, sprint for a while
        {"frames":[10,40],"action":"Player/Move","value":[0,1]}
        {"frame":20,"press":"Player/Jump"}

        # hold sprint
        {"frames":[25,30],"hold":"Player/Sprint"}
        {"frames":[0,5],"look":[2,0]}
        {"frames":[45,47],"move":[-0.5,0]}
        """;
        var script = InputScript.Parse(text, "walk.jsonl", MoveLook);
        // The length is the excluded end of the latest range, [45,47], so 46 is the last frame
        // with input.
        Assert.Equal(47, script.Length);

        using var f = new InputFixture();
        var rec = f.Harness.Scene.CreateObject("rec").AddComponent<Recorder>();
        f.Step();
        var player = new InputScriptPlayer(script);
        player.Attach(f.Input);
        // Forgets the step made before attaching, so index i in Frames is script frame i.
        rec.Frames.Clear();
        f.Harness.RunFrames(50);

        for (int i = 0; i < 50; i++)
        {
            var (move, look, jump, sprint) = rec.Frames[i];
            var wantMove = i is >= 10 and < 40 ? new Vector2(0, 1) : i is >= 45 and < 47 ? new Vector2(-0.5f, 0) : Vector2.Zero;
            Assert.True(wantMove == move, $"frame {i}: move {move}");
            Assert.True((i < 5 ? new Vector2(2, 0) : Vector2.Zero) == look, $"frame {i}: look {look}");
            // A press triggers on its own frame only, while the hold below lasts for its whole
            // range.
            Assert.True((i == 20) == jump, $"frame {i}: jump");
            Assert.True((i is >= 25 and < 30) == sprint, $"frame {i}: sprint");
        }
        Assert.True(player.Finished);
    }

    [Fact]
    public void Script_overrides_devices_for_its_actions_only()
    {
        using var f = new InputFixture();
        new InputScriptPlayer(InputScript.Parse("""{"frames":[0,2],"move":[1,0]}""", actions: MoveLook)).Attach(f.Input);
        // W alone would give (0, 1), so the (1, 0) below can only come from the script; Space
        // drives Jump, which the script leaves alone.
        f.Devices.Press(Key.W);
        f.Devices.Press(Key.Space);
        f.Step();
        Assert.Equal(new Vector2(1, 0), f["Move"].ReadVector2());
        Assert.True(f["Jump"].Triggered);
        // Plays frame 1, the last of [0,2]; the step after it is past the end, and the held W
        // comes through again.
        f.Step();
        f.Step();
        Assert.Equal(new Vector2(0, 1), f["Move"].ReadVector2());
    }

    [Fact]
    public void A_script_can_wait_for_a_scene()
    {
        using var f = new InputFixture();
        var player = new InputScriptPlayer(InputScript.Parse("""
            {"startAtScene":"Level"}
            {"frame":0,"press":"Jump"}
            """));
        player.Attach(f.Input);
        f.Harness.RunFrames(3);
        // Frames run before the named scene exists do not start the script.
        Assert.False(player.Started);
        f.Harness.Build(_ => { }, "Level");
        f.Step();
        Assert.True(f["Jump"].Triggered);
        // The three waiting frames are not counted: the first step in Level is frame 0.
        Assert.Equal(0, player.Frame);
    }

    [Theory]
    [InlineData("""{"frames":[10,40],"action":"Player/Move","value":[0,"up"]}""", "walk.jsonl:1: expected a finite number")]
    [InlineData("""{"frames":[40,10],"hold":"Player/Sprint"}""", "walk.jsonl:1: frames: the end (10) must be after")]
    [InlineData("""{"press":"Player/Jump"}""", "walk.jsonl:1: expected \"frame\"")]
    [InlineData("""{"frame":-1,"press":"Player/Jump"}""", "frame: expected a frame number >= 0")]
    [InlineData("\n\n{\"frame\":3,\"jump\":true}", "walk.jsonl:3: expected one of")]
    [InlineData("{\"frame\":3,", "walk.jsonl:1:")]
    [InlineData("""{"frames":[0,2],"move":[1,0]}""", "walk.jsonl:1: \"move\" needs the action it drives")]
    public void Bad_script_lines_name_the_line(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => InputScript.Parse(text, "walk.jsonl"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_actions_are_refused_when_attaching()
    {
        using var f = new InputFixture();
        var player = new InputScriptPlayer(InputScript.Parse("""{"frame":1,"press":"Player/Jmup"}"""));
        var ex = Assert.Throws<ContentException>(() => player.Attach(f.Input));
        Assert.Contains("line 1: 'Player/Jmup'", ex.Message, StringComparison.Ordinal);
    }
}
