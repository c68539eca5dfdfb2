/*
 * Tests the action file that ships with the game, not a fixture's own bindings. Load finds the
 * file above the test binaries and gives it to a fresh input fixture; the tests then press fake
 * controls, step a frame and read the named actions. The look tests pass the Look value through
 * Turn and add up the yaw, because the file's processors and the motor's law only make sense
 * together.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

/// <summary>The shipped actions.json, and the look feel its processors give through the motor's look law.</summary>
public class DefaultBindingsTests
{
    private static string ActionsFilePath()
    {
        // Climbs from the folder of the test binaries towards the root and takes the first match,
        // so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "input", "actions.json");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("content/input/actions.json");
    }

    private static InputFixture Load(float frameTime = 1f / 60f)
    {
        // The fixture starts without actions, so the shipped file is the only source of bindings.
        var f = new InputFixture(actions: null, frameTime);
        f.Input.LoadActionsFile(ActionsFilePath());
        return f;
    }

    /// <summary>The motor's yaw change for one frame of look input at a sensitivity.</summary>
    private static float Turn(Vector2 v, float sensitivity) => v.X * v.Length() * sensitivity;

    /// <summary>
    /// Validation returns null when it finds nothing wrong, otherwise a value that the failed
    /// assert shows.
    /// </summary>
    [Fact]
    public void Shipped_file_validates() => Assert.Null(InputSystem.ValidateActionsFile(ActionsFilePath()));

    /// <summary>
    /// Escape is listed twice on purpose of coverage: one press must reach both the Player and the
    /// UI action.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, "Player/Jump")]
    [InlineData(Key.C, "Player/Crouch")]
    [InlineData(Key.LeftCtrl, "Player/Crouch")]
    [InlineData(Key.LeftShift, "Player/Sprint")]
    [InlineData(Key.E, "Player/Interact")]
    [InlineData(Key.Escape, "Player/Pause")]
    [InlineData(Key.Escape, "UI/Cancel")]
    [InlineData(Key.Enter, "UI/Submit")]
    public void Keys_reach_their_actions(Key key, string action)
    {
        using var f = Load();
        f.Devices.Press(key);
        f.Step();
        Assert.True(f[action].Triggered);
    }

    [Theory]
    [InlineData(GamepadButton.ButtonSouth, "Player/Jump")]
    [InlineData(GamepadButton.ButtonEast, "Player/Crouch")]
    [InlineData(GamepadButton.LeftStickPress, "Player/Sprint")]
    [InlineData(GamepadButton.ButtonWest, "Player/Interact")]
    [InlineData(GamepadButton.Start, "Player/Pause")]
    [InlineData(GamepadButton.DpadUp, "UI/Navigate")]
    public void Pad_buttons_reach_their_actions(GamepadButton button, string action)
    {
        using var f = Load();
        f.Devices.ConnectGamepad();
        f.Devices.SetGamepadButton(button, true);
        f.Step();
        Assert.True(f[action].Triggered);
    }

    [Fact]
    public void Flying_is_bound_only_with_the_dev_flag()
    {
        using var f = Load();
        f.Devices.Press(Key.F);
        f.Devices.Press(Key.Space);
        f.Step();
        Assert.False(f["Dev/ToggleFlying"].Triggered);
        Assert.Equal(0f, f["Dev/FlyUpDown"].ReadFloat());
        // The keys are let go and a frame is stepped before the next press, so F counts as newly
        // pressed once the flag is on.
        f.Devices.ReleaseAll();
        f.Input.DevMode = true;
        f.Step();
        f.Devices.Press(Key.F);
        f.Devices.Press(Key.C);
        f.Step();
        Assert.True(f["Dev/ToggleFlying"].Triggered);
        Assert.Equal(-1f, f["Dev/FlyUpDown"].ReadFloat());
        // C drives flying down and crouching at once: the dev bindings do not take the key away
        // from the player's.
        Assert.True(f["Player/Crouch"].Triggered);
    }

    [Fact]
    public void Mouse_look_is_linear_and_a_1000_pixel_sweep_turns_120_degrees_at_sensitivity_3()
    {
        // the same sweep in many small or few large steps turns the same: no mouse acceleration
        foreach (int steps in new[] { 10, 40, 100 })
        {
            using var f = Load();
            f.Step();
            float yaw = 0;
            for (int i = 0; i < steps; i++)
            {
                f.Devices.MoveMouse(new Vector2(1000f / steps, 0));
                f.Step();
                yaw += Turn(f["Look"].ReadVector2(), 3f);
            }
            // In 10 steps of 100 pixels each frame must turn 12 degrees, so Look has to be 2; in
            // 100 steps of 10 pixels it is 1.2 degrees and about 0.63.
            Assert.Equal(120f, yaw, 1);
        }
    }

    [Fact]
    public void Mouse_up_looks_up()
    {
        using var f = Load();
        f.Devices.MoveMouse(new Vector2(0, -50)); // window pixels: up is -Y
        f.Step();
        Assert.True(f["Look"].ReadVector2().Y > 0);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Full_right_stick_turns_180_degrees_a_second_at_any_frame_rate(float fps)
    {
        using var f = Load(1f / fps);
        f.Devices.ConnectGamepad();
        f.Devices.SetRightStick(new Vector2(1, 0));
        float yaw = 0;
        // As many frames as the rate make one second. For 180 degrees a frame must turn 6 degrees
        // at 30 fps but 3 at 60, so Look has to be about 1.41 and 1: it follows the square root of
        // the frame time.
        for (int i = 0; i < (int)fps; i++)
        {
            f.Step();
            yaw += Turn(f["Look"].ReadVector2(), 3f);
        }
        Assert.Equal(180f, yaw, 0);
    }
}
