/*
 * Checks how input actions reach behaviours, both when PlayerInput calls methods by name and when
 * code reads an InputActionReference. The tests press and release keys on the fixture's devices
 * and then run a frame, in which the engine sees the change. Small private behaviours record what
 * they receive, and the tests compare those records with the expected calls and with the errors in
 * the harness log.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class PlayerInputTests
{
    private sealed class Jumper : Behaviour
    {
        public readonly List<long> JumpFrames = new();
        public int Flips;
        public void OnJump() => JumpFrames.Add(Time.FrameCount);
        // non-public methods are found as well
        private void OnToggleFlying() => Flips++;
    }

    private sealed class Other : Behaviour
    {
        public int Jumps;
        internal void OnJump() => Jumps++;
        public void OnSprint(int notThisOne) => throw new InvalidOperationException(notThisOne.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class Broken : Behaviour
    {
        public void OnJump() => throw new InvalidOperationException("broken jump");
    }

    [Fact]
    public void Calls_OnJump_on_every_behaviour_of_its_object_in_the_frame_jump_triggers()
    {
        using var f = new InputFixture();
        f.Input.DevMode = true;
        Jumper jumper = null!;
        Other other = null!;
        Other elsewhere = null!;
        f.Harness.Scene.Build(s =>
        {
            var o = s.CreateObject("player");
            jumper = o.AddComponent<Jumper>();
            other = o.AddComponent<Other>();
            // Each entry pairs an action name with a method name; the action is found here without
            // its map, though "Player/Move" style names work too.
            o.AddComponent<PlayerInput>().methods.AddRange([new("ToggleFlying", "OnToggleFlying"), new("Jump", "OnJump")]);
            elsewhere = s.CreateObject("npc").AddComponent<Other>();
        });
        f.Step();
        f.Devices.Press(Key.Space);
        f.Step();
        long pressFrame = f.Engine.Time.FrameCount;
        // Space stays down for five more frames; the call must not repeat, so JumpFrames still
        // holds the one press frame.
        for (int i = 0; i < 5; i++) f.Step();
        f.Devices.Release(Key.Space);
        f.Step();
        f.Devices.Press(Key.F);
        f.Step();

        Assert.Equal([pressFrame], jumper.JumpFrames);
        Assert.Equal(1, other.Jumps);
        Assert.Equal(0, elsewhere.Jumps);
        Assert.Equal(1, jumper.Flips);

        // a disabled behaviour is not called
        other.Enabled = false;
        f.Devices.Release(Key.Space);
        f.Step();
        f.Devices.Press(Key.Space);
        f.Step();
        // The second call proves the press was delivered, so the unchanged count in other comes
        // from its being disabled.
        Assert.Equal(2, jumper.JumpFrames.Count);
        Assert.Equal(1, other.Jumps);
        // Other has no OnToggleFlying, yet nothing is logged: one behaviour of the object having
        // the method is enough.
        Assert.Empty(f.Harness.Log.Errors);
    }

    [Fact]
    public void Missing_methods_and_actions_are_logged_once_and_a_failing_method_does_not_stop_the_others()
    {
        using var f = new InputFixture();
        Jumper jumper = null!;
        f.Harness.Scene.Build(s =>
        {
            var o = s.CreateObject("player");
            // Broken is added before Jumper, so an exception that escaped could keep the later
            // behaviour from being called.
            o.AddComponent<Broken>();
            jumper = o.AddComponent<Jumper>();
            var pi = o.AddComponent<PlayerInput>();
            pi.methods.Add(new("Jump", "OnJump"));
            pi.methods.Add(new("Sprint", "OnSprint")); // only a version with a parameter exists
            pi.methods.Add(new("Player/Dash", "OnDash"));
        });
        for (int i = 0; i < 3; i++)
        {
            f.Devices.Press(Key.Space);
            f.Devices.Press(Key.LeftShift);
            f.Step();
            // Letting go makes the next round's press trigger again: three rounds give three
            // jumps.
            f.Devices.ReleaseAll();
            f.Step();
        }
        Assert.Equal(3, jumper.JumpFrames.Count);
        var errors = f.Harness.Log.Errors.ToList();
        Assert.Single(errors, e => e.Contains("OnSprint()", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("'Player/Dash'", StringComparison.Ordinal));
        // A throwing method is logged on each call, three in all, unlike the two unresolved names.
        Assert.Equal(3, errors.Count(e => e.Contains("broken jump", StringComparison.Ordinal)));
    }
}

public class InputActionReferenceTests
{
    private sealed class Reader : Behaviour
    {
        public InputActionReference moveAction = new("Player/Move");
        public InputActionReference missing = new("Player/Mvoe");
        public Vector2 Last;
        /// <summary>
        /// An unresolved reference reads as zero, so with W held the sum is (0, 1) + (0, 0).
        /// </summary>
        protected override void OnFrame() => Last = moveAction.ReadVector2(this) + missing.ReadVector2(this);
    }

    [Fact]
    public void Resolves_by_name_on_first_use_again_after_a_reload_and_logs_an_unknown_name_once()
    {
        using var f = new InputFixture();
        var r = f.Harness.Scene.CreateObject("r").AddComponent<Reader>();
        f.Devices.Press(Key.W);
        f.Harness.RunFrames(3);
        Assert.Equal(new Vector2(0, 1), r.Last);
        Assert.Single(f.Harness.Log.Errors, e => e.Contains("'Player/Mvoe'", StringComparison.Ordinal));

        f.Input.LoadActions("""{ "maps": [ { "name": "Player", "actions": [ { "name": "Move", "type": "Vector2", "bindings": [ { "composite": "2DVector", "up": "<Keyboard>/i" } ] } ] } ] }""");
        f.Devices.Press(Key.I);
        f.Devices.Release(Key.W);
        f.Step();
        Assert.Equal(new Vector2(0, 1), r.Last);
        Assert.Same(f.Input.FindAction("Player/Move"), r.moveAction.Resolve(f.Input));
        Assert.Single(f.Harness.Log.Errors);
    }
}
