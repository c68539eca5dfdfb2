/*
 * Drives input actions through a headless engine and checks what they report: press and release
 * edges, held state, values, events, enabling, lookup and load errors. Each test builds its own
 * InputFixture, changes the scripted devices, calls Step and only then reads the action, because a
 * device change reaches an action through a step. Device state stays as set from one step to the
 * next, so a test that moves on to other keys has to release the earlier ones first.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class InputActionTests
{
    [Fact]
    public void Button_triggers_on_exactly_the_press_frame_and_is_held_until_release()
    {
        using var f = new InputFixture();
        var jump = f["Player/Jump"];
        int performed = 0, canceled = 0;
        jump.Performed += _ => performed++;
        jump.Canceled += _ => canceled++;
        // frame by frame: key state, then expected triggered / held / released
        var frames = new (bool Down, bool Triggered, bool Held, bool Released)[]
        {
            (false, false, false, false),
            (true, true, true, false),
            (true, false, true, false),
            (true, false, true, false),
            (false, false, false, true),
            (false, false, false, false),
            (true, true, true, false),
            (false, false, false, true),
        };
        for (int i = 0; i < frames.Length; i++)
        {
            f.Devices.SetKey(Key.Space, frames[i].Down);
            f.Step();
            Assert.True(frames[i].Triggered == jump.Triggered, $"frame {i}: triggered");
            // Triggered and WasPressedThisFrame are held to the same column, so for a button the
            // two must agree on every frame of the table.
            Assert.True(frames[i].Triggered == jump.WasPressedThisFrame, $"frame {i}: pressed this frame");
            Assert.True(frames[i].Held == jump.IsPressed, $"frame {i}: held");
            Assert.True(frames[i].Released == jump.WasReleasedThisFrame, $"frame {i}: released");
            Assert.Equal(frames[i].Held ? 1f : 0f, jump.ReadFloat());
        }
        // The table has presses at frames 1 and 6 and releases at frames 4 and 7, so two of each.
        // Holding the key through frames 2 and 3 must not raise Performed again.
        Assert.Equal(2, performed);
        Assert.Equal(2, canceled);
    }

    [Fact]
    public void Wasd_diagonal_has_length_one_only_through_normalize()
    {
        using var f = new InputFixture();
        var move = f["Move"];
        f.Devices.Press(Key.W); f.Devices.Press(Key.D);
        f.Step();
        // W and D together give (1, 1), about 1.414 long. The normalize processor on the WASD
        // composite brings that down to about (0.707, 0.707).
        Assert.Equal(1f, move.ReadVector2().Length(), 5);
        Assert.Equal(new Vector2(1, 1) / MathF.Sqrt(2), move.ReadVector2());

        // the arrow composite has no normalize processor: its diagonal is (1, 1)
        f.Devices.ReleaseAll();
        f.Devices.Press(Key.UpArrow); f.Devices.Press(Key.RightArrow);
        f.Step();
        Assert.Equal(new Vector2(1, 1), move.ReadVector2());

        // opposite keys cancel; a single key gives a unit axis
        f.Devices.ReleaseAll();
        // A and D add up to 0 on x, which leaves S alone with y = -1. That vector already has
        // length 1, so normalize does not change it.
        f.Devices.Press(Key.A); f.Devices.Press(Key.D); f.Devices.Press(Key.S);
        f.Step();
        Assert.Equal(new Vector2(0, -1), move.ReadVector2());
        Assert.Equal(move.ReadVector2(), move.ReadValue<Vector2>());
    }

    [Fact]
    public void Strongest_binding_wins_and_a_stick_reads_through()
    {
        using var f = new InputFixture();
        f.Devices.ConnectGamepad();
        f.Devices.SetLeftStick(new Vector2(0.3f, 0f));
        f.Step();
        // The stick binding lists no processors, so 0.3 arrives exactly as set, with no dead zone
        // taken off.
        Assert.Equal(new Vector2(0.3f, 0f), f["Move"].ReadVector2());
        f.Devices.Press(Key.W);
        f.Step();
        // W gives a vector of length 1 against the stick's 0.3. The result is exactly (0, 1) and
        // not the sum (0.3, 1): bindings compete, they are not added.
        Assert.Equal(new Vector2(0, 1), f["Move"].ReadVector2());
    }

    [Fact]
    public void Float_action_presses_past_half_and_releases_with_hysteresis()
    {
        using var f = new InputFixture();
        var t = f["Throttle"];
        f.Devices.ConnectGamepad();
        // Pressing and releasing use different thresholds. 0.3 is too low to press and 0.5 is
        // enough; once held, 0.42 keeps the press and 0.3 ends it. The final 0.9 is therefore a
        // new press and triggers again, while 0.6 falls inside the first press and does not.
        var steps = new (float Trigger, bool Held, bool Triggered)[]
        {
            (0.3f, false, false), (0.5f, true, true), (0.42f, true, false), (0.6f, true, false), (0.3f, false, false), (0.9f, true, true),
        };
        foreach (var (trigger, held, triggered) in steps)
        {
            f.Devices.SetGamepadAxis(GamepadAxis.RightTrigger, trigger);
            f.Step();
            // The float is the plain trigger position even while the action does not count as
            // held, so the thresholds shape only the pressed state.
            Assert.Equal(trigger, t.ReadFloat());
            Assert.True(held == t.IsPressed, $"at {trigger}: held");
            Assert.True(triggered == t.Triggered, $"at {trigger}: triggered");
        }
    }

    [Fact]
    public void Disabled_action_or_map_reads_zero_and_never_triggers()
    {
        using var f = new InputFixture();
        var jump = f["Jump"];
        var move = f["Move"];
        int performed = 0;
        jump.Performed += _ => performed++;

        // Only Jump is switched off here. Move, in the same map, must still read W after the loop.
        jump.Disable();
        f.Devices.Press(Key.Space);
        f.Devices.Press(Key.W);
        for (int i = 0; i < 3; i++)
        {
            f.Step();
            Assert.False(jump.Triggered);
            Assert.False(jump.IsPressed);
            Assert.Equal(0f, jump.ReadFloat());
        }
        Assert.Equal(new Vector2(0, 1), move.ReadVector2());

        // Move was not disabled itself, yet it reads zero and reports IsEnabled as false, so
        // IsEnabled takes the state of the map into account.
        f.Input.FindMap("Player")!.Disable();
        f.Step();
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Assert.False(move.IsEnabled);
        Assert.Equal(0, performed);

        // enabled again while Space is still down: no trigger until it is released and pressed again
        f.Input.FindMap("Player")!.Enable();
        // Jump was disabled on its own as well as through its map, so both are enabled before
        // Space is tried again.
        jump.Enable();
        f.Step();
        Assert.False(jump.Triggered);
        Assert.Equal(new Vector2(0, 1), move.ReadVector2());
        f.Devices.Release(Key.Space);
        f.Step();
        f.Devices.Press(Key.Space);
        f.Step();
        Assert.True(jump.Triggered);
        // The count runs over the whole test: only the press made after the release raised
        // Performed.
        Assert.Equal(1, performed);
    }

    [Fact]
    public void A_handler_that_disables_the_map_silences_actions_not_yet_raised_and_a_throwing_handler_is_logged()
    {
        using var f = new InputFixture();
        var player = f.Input.FindMap("Player")!;
        int pauses = 0;
        // Two handlers on the same event test two things at once: the first must keep Pause from
        // being raised later in the step, and the exception from the second must end up in the log
        // instead of escaping from Step.
        f["Jump"].Performed += _ => player.Disable();
        f["Jump"].Performed += _ => throw new InvalidOperationException("boom");
        f["Pause"].Performed += _ => pauses++;
        // Both keys go down before a single step, so Jump and Pause are due in the same frame. The
        // test relies on Jump, listed first in the fixture's map, being raised first.
        f.Devices.Press(Key.Escape);
        f.Devices.Press(Key.Space);
        f.Step();
        Assert.Equal(0, pauses);
        // The polled state is cleared along with the event, so code that reads Triggered sees the
        // same silence as a subscriber.
        Assert.False(f["Pause"].Triggered);
        Assert.Contains(f.Harness.Log.Errors, e => e.Contains("Player/Jump", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookup_by_full_and_bare_name_and_dev_map_follows_the_flag()
    {
        using var f = new InputFixture();
        Assert.Same(f.Input.FindAction("Player/Move"), f.Input.Actions["Move"]);
        // Lookup ignores case, and a map's own indexer takes the bare name. Assert.Same shows that
        // these routes reach one shared action object and not copies.
        Assert.Same(f.Input.FindAction("player/move"), f.Input.FindMap("Player")!["Move"]);
        Assert.Null(f.Input.FindAction("Player/Nope"));
        // The indexer throws for an unknown name where FindAction returns null, so callers unsure
        // of a name should use FindAction.
        Assert.Throws<KeyNotFoundException>(() => f.Input.Actions["Nope"]);

        var fly = f["Dev/ToggleFlying"];
        f.Devices.Press(Key.F);
        f.Step();
        Assert.False(fly.IsEnabled);
        Assert.False(fly.Triggered);
        // F is released and a step runs with DevMode on before F goes down again, so the press is
        // a fresh edge in a map that is already enabled.
        f.Devices.Release(Key.F);
        f.Input.DevMode = true;
        f.Step();
        f.Devices.Press(Key.F);
        f.Step();
        Assert.True(fly.Triggered);
    }

    /// <summary>
    /// Each row pairs a faulty action file with a fragment its message must contain: a misspelled
    /// key, device, processor, composite part or type, two names that differ only in case, a dead
    /// zone with min above max, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ "<Keyboard>/spcae" ] } ] } ] }""", "maps[0].actions[0].bindings[0]: '<Keyboard>/spcae': unknown control 'spcae'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ "<Joystick>/x" ] } ] } ] }""", "unknown device '<Joystick>'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ { "path": "<Mouse>/delta", "processors": "scael(2)" } ] } ] } ] }""", "bindings[0].processors: unknown processor 'scael'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "type": "Vector2", "bindings": [ { "composite": "2DVector", "upp": "<Keyboard>/w" } ] } ] } ] }""", "bindings[0].upp: not a part")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "type": "Vectr2" } ] } ] }""", "actions[0].type: 'Vectr2'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A" }, { "name": "a" } ] } ] }""", "defined twice")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ { "path": "<Gamepad>/leftStick", "processors": "stickDeadzone(min=0.9,max=0.2)" } ] } ] } ] }""", "min < max")]
    [InlineData("""{ "maps": [ """, "fixture.json:")]
    public void Bad_action_files_name_the_place_and_the_problem(string json, string expected)
    {
        using var f = new InputFixture();
        // The fixture has already loaded its own valid actions, so the exception comes from this
        // second load. The source name given here must open the message.
        var ex = Assert.Throws<ContentException>(() => f.Input.LoadActions(json, "fixture.json"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("fixture.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Cursor_helper_sets_the_window()
    {
        using var f = new InputFixture();
        f.Input.SetCursor(false, CursorMode.Locked);
        Assert.False(f.Window.CursorVisible);
        Assert.Equal(CursorMode.Locked, f.Window.CursorMode);
        // The second call reverses the visibility and changes the mode, so a window that merely
        // kept its starting values could not pass both halves.
        f.Input.SetCursor(true, CursorMode.Confined);
        Assert.True(f.Window.CursorVisible);
        Assert.Equal(CursorMode.Confined, f.Window.CursorMode);
    }
}
