/*
 * Checks how the input system picks the current control scheme and the active gamepad. Fake
 * devices are changed first, then the fixture steps one frame, and the result is read from the
 * input system and its events. A probe behaviour also records the scheme from inside the frame, so
 * a switch that came one frame late would be caught.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class ControlSchemeTests
{
    private sealed class SchemeProbe : Behaviour
    {
        /// <summary>
        /// One entry per frame, taken while behaviours run, so the last entry is what game code saw
        /// in the latest step.
        /// </summary>
        public readonly List<ControlScheme> SeenInFrame = new();
        protected override void OnFrame() => SeenInFrame.Add(Input.CurrentScheme);
    }

    [Fact]
    public void Scheme_follows_the_last_device_used_in_the_same_frame()
    {
        using var f = new InputFixture();
        var probe = f.Harness.Scene.CreateObject("probe").AddComponent<SchemeProbe>();
        var changes = new List<(ControlScheme, ControlScheme)>();
        f.Input.SchemeChanged += (a, b) => changes.Add((a, b));
        // Connecting a pad is not using it: the first step below does nothing and still expects
        // keyboard and mouse.
        f.Devices.ConnectGamepad();

        // (what the player does, scheme expected in that very frame)
        var steps = new (Action Do, ControlScheme Expected)[]
        {
            (() => { }, ControlScheme.KeyboardMouse),
            (() => f.Devices.SetLeftStick(new Vector2(0.2f, 0.1f)), ControlScheme.KeyboardMouse), // resting drift
            (() => f.Devices.SetGamepadButton(GamepadButton.ButtonSouth, true), ControlScheme.Gamepad),
            (() => f.Devices.MoveMouse(new Vector2(8, 0)), ControlScheme.KeyboardMouse),
            (() => f.Devices.SetLeftStick(new Vector2(0f, 0.9f)), ControlScheme.Gamepad),
            (() => f.Devices.Press(Key.E), ControlScheme.KeyboardMouse),
            (() => f.Devices.Touch(1, new Vector2(500, 500)), ControlScheme.Touch),
            (() => f.Devices.MoveMouse(new Vector2(3, 3)), ControlScheme.Touch), // faked mouse under a finger
            (() => f.Devices.SetRightStick(new Vector2(-1, 0)), ControlScheme.Gamepad),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // The steps build on each other, and nothing in the table releases a button, key,
            // stick or finger. South is still down when the mouse takes over, so a held control
            // does not win the scheme back; only new use does.
            steps[i].Do();
            f.Step();
            Assert.True(steps[i].Expected == f.Input.CurrentScheme, $"step {i}: {f.Input.CurrentScheme}");
            Assert.Equal(steps[i].Expected, probe.SeenInFrame[^1]);
        }
        // Nine steps give six changes, as pairs of old and new scheme. The idle step, the stick
        // drift and the mouse move under a finger raise no event.
        Assert.Equal(
            [(ControlScheme.KeyboardMouse, ControlScheme.Gamepad), (ControlScheme.Gamepad, ControlScheme.KeyboardMouse),
             (ControlScheme.KeyboardMouse, ControlScheme.Gamepad), (ControlScheme.Gamepad, ControlScheme.KeyboardMouse),
             (ControlScheme.KeyboardMouse, ControlScheme.Touch), (ControlScheme.Touch, ControlScheme.Gamepad)],
            changes);
        Assert.Equal("Gamepad", f.Input.CurrentSchemeName);
    }

    [Fact]
    public void Losing_the_current_pad_falls_back_to_keyboard_and_mouse_once()
    {
        using var f = new InputFixture();
        int lost = 0;
        var disconnected = new List<int>();
        f.Input.CurrentGamepadLost += () => lost++;
        f.Input.GamepadDisconnected += disconnected.Add;
        f.Devices.ConnectGamepad(0);
        f.Devices.ConnectGamepad(1);
        // Pad 1 is the one used, so it becomes active although pad 0 was connected first.
        f.Devices.SetGamepadButton(GamepadButton.Start, true, pad: 1);
        f.Step();
        Assert.Equal(ControlScheme.Gamepad, f.Input.CurrentScheme);
        Assert.Equal(1, f.Input.ActiveGamepad);

        // the idle pad going away changes nothing
        f.Devices.DisconnectGamepad(0);
        f.Step();
        Assert.Equal(ControlScheme.Gamepad, f.Input.CurrentScheme);
        Assert.Equal(0, lost);

        f.Devices.DisconnectGamepad(1);
        f.Step();
        // The second step would expose a loss that is reported again in each frame without a pad.
        f.Step();
        Assert.Equal(ControlScheme.KeyboardMouse, f.Input.CurrentScheme);
        Assert.Equal(1, lost);
        // The disconnect event names both pads, while the loss event came only for the active one.
        Assert.Equal([0, 1], disconnected);
        // With no pad in use the index is -1, not 0, which is a valid pad.
        Assert.Equal(-1, f.Input.ActiveGamepad);
        Assert.Equal(Vector2.Zero, f["Move"].ReadVector2());
    }

    [Fact]
    public void Gamepad_bindings_read_the_pad_last_used()
    {
        using var f = new InputFixture();
        f.Devices.ConnectGamepad(0);
        f.Devices.ConnectGamepad(1);
        f.Devices.SetLeftStick(new Vector2(0, 0.3f), pad: 0);
        f.Step();
        Assert.Equal(new Vector2(0, 0.3f), f["Move"].ReadVector2());
        f.Devices.SetLeftStick(new Vector2(0.8f, 0), pad: 1);
        f.Step();
        // Pad 0 still holds its stick at 0.3, so an exact (0.8, 0) shows that the pads are neither
        // added nor mixed.
        Assert.Equal(new Vector2(0.8f, 0), f["Move"].ReadVector2());
    }
}
