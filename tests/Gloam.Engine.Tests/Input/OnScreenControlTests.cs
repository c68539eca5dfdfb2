/*
 * Checks the on-screen stick and button, which turn a finger or the mouse inside a canvas
 * rectangle into input for a gamepad control path or a named action. Tests add the component to
 * the harness scene, place the pointer, step, then compare the component's state with the
 * action's. Canvas y grows downward and action y upward, so vertical drags change sign on the way.
 * Controls work while they are visible, either through the touch scheme or because
 * ForceTouchControls is set.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class OnScreenControlTests
{
    /// <summary>
    /// Clamping and rescaling a direction leaves small float errors, so a distance under 1e-4
    /// counts as equal.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// By default the stick feeds a gamepad path and reaches Move through its leftStick binding. An
    /// empty control with an action name drives that action directly.
    /// </summary>
    private static OnScreenStick AddStick(InputFixture f, string control = "<Gamepad>/leftStick", string action = "")
    {
        var stick = f.Harness.Scene.CreateObject("stick").AddComponent<OnScreenStick>();
        stick.rect = new Vector4(100, 700, 300, 300); // centre (250, 850)
        stick.radius = 100;
        stick.deadZone = 0.1f;
        stick.control = control;
        stick.action = action;
        return stick;
    }

    [Fact]
    public void Stick_drag_produces_the_matching_move_value()
    {
        using var f = new InputFixture();
        var stick = AddStick(f);
        var move = f["Move"];

        f.TouchAt(7, new Vector2(250, 850)); // lands on the centre
        // The touch itself switches the scheme. In that same step the stick becomes visible and
        // takes the finger, so the first contact is not lost.
        Assert.Equal(ControlScheme.Touch, f.Input.CurrentScheme);
        Assert.True(stick.IsVisible && stick.IsPressed);
        Assert.Equal(Vector2.Zero, move.ReadVector2());

        // half way up: 0.5 of the radius, rescaled past the 0.1 dead zone
        f.TouchAt(7, new Vector2(250, 800));
        // This comes to about 0.444. The finger went from y 850 to 800, which Move reads as
        // positive y, while KnobOffset keeps the canvas sign and stays at -50.
        var expected = new Vector2(0, (0.5f - 0.1f) / 0.9f);
        Assert.Equal(expected.Y, move.ReadVector2().Y, 5);
        Assert.Equal(0f, move.ReadVector2().X, 5);
        Assert.Equal(new Vector2(0, -50), stick.KnobOffset);

        // far past the rim to the right: the knob stops at the radius, the value at length 1
        f.TouchAt(7, new Vector2(600, 850));
        // The finger is 350 to the right of the centre, 3.5 times the radius of 100.
        Near(new Vector2(1, 0), move.ReadVector2());
        Near(new Vector2(100, 0), stick.KnobOffset);

        f.Devices.EndTouch(7);
        f.Step();
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
        Assert.Equal(Vector2.Zero, move.ReadVector2());
    }

    [Fact]
    public void Only_a_finger_that_lands_inside_drives_the_stick_and_other_fingers_look()
    {
        // Look is bound to touch movement here, because the shared action set binds it to the
        // mouse.
        using var f = new InputFixture("""
        { "maps": [ { "name": "Player", "actions": [
          { "name": "Move", "type": "Vector2", "bindings": [ "<Gamepad>/leftStick" ] },
          { "name": "Look", "type": "Vector2", "bindings": [ "<Touch>/delta" ] } ] } ] }
        """);
        var stick = AddStick(f);
        f.TouchAt(1, new Vector2(1500, 500)); // outside: a look finger
        f.TouchAt(1, new Vector2(250, 850)); // slides over the stick: still looking
        Assert.False(stick.IsPressed);
        // The delta is the movement since the previous step with y turned round: (-1250, -350).
        Assert.Equal(new Vector2(250 - 1500, -(850 - 500)), f["Look"].ReadVector2());
        Assert.Equal(Vector2.Zero, f["Move"].ReadVector2());

        f.Devices.Touch(2, new Vector2(250, 850)); // a second finger lands on the stick
        f.Step();
        Assert.True(stick.IsPressed);
        // Finger 1 did not move in this step and finger 2 belongs to the stick, so nothing is left
        // for Look.
        Assert.Equal(Vector2.Zero, f["Look"].ReadVector2());
        // Both fingers move before one step. Finger 2 goes down by a full radius, giving Move (0,
        // -1); finger 1 goes 10 right and 10 down, giving Look (10, -10).
        f.Devices.Touch(2, new Vector2(250, 950));
        f.Devices.Touch(1, new Vector2(260, 860));
        f.Step();
        Near(new Vector2(0, -1), f["Move"].ReadVector2());
        Assert.Equal(new Vector2(10, -10), f["Look"].ReadVector2());
    }

    [Fact]
    public void Controls_show_with_the_touch_scheme_or_when_forced_and_the_mouse_can_press_them()
    {
        using var f = new InputFixture();
        var stick = AddStick(f, control: "", action: "Player/Move");
        var button = f.Harness.Scene.CreateObject("jump").AddComponent<OnScreenButton>();
        button.rect = new Vector4(1600, 800, 200, 200);
        button.action = "Player/Jump";
        f.Step();
        Assert.False(stick.IsVisible);
        Assert.False(button.IsVisible);

        // a window with --touch: the mouse presses the button, and that click is not also a mouse click
        f.Input.ForceTouchControls = true;
        f.Devices.SetMousePosition(new Vector2(1700, 900));
        f.Devices.SetMouseButton(MouseButton.Left, true);
        f.Step();
        Assert.True(button.IsVisible && button.IsPressed);
        Assert.True(f["Jump"].Triggered);
        // MouseLeftPressed still reads true although the on-screen button has taken the press.
        Assert.True(f.Input.MouseLeftPressed);
        f.Step();
        Assert.False(f["Jump"].Triggered);
        Assert.True(f["Jump"].IsPressed);
        f.Devices.SetMouseButton(MouseButton.Left, false);
        f.Step();
        Assert.True(f["Jump"].WasReleasedThisFrame);

        // a mouse drag on the stick moves, and does not look around
        f.Devices.SetMousePosition(new Vector2(250, 850));
        f.Devices.SetMouseButton(MouseButton.Left, true);
        f.Step();
        // The move is relative: from the centre to 100 left is exactly one radius. Look is bound
        // to the mouse delta, yet must stay at zero because the drag belongs to the stick.
        f.Devices.MoveMouse(new Vector2(-100, 0));
        f.Step();
        Near(new Vector2(-1, 0), f["Move"].ReadVector2());
        Assert.Equal(Vector2.Zero, f["Look"].ReadVector2());

        // hiding releases whatever was held
        f.Input.ForceTouchControls = false;
        f.Step();
        Assert.False(stick.IsVisible || stick.IsPressed);
        Assert.Equal(Vector2.Zero, f["Move"].ReadVector2());
    }

    [Fact]
    public void Window_size_maps_pixels_onto_the_canvas()
    {
        using var f = new InputFixture();
        // The window is half the size of the 1920x1080 canvas each way, so pixels double: (850,
        // 450) becomes (1700, 900), inside the button's 1600 to 1800 by 800 to 1000. TouchAt is
        // therefore given window pixels here.
        f.Window.Width = 960;
        f.Window.Height = 540;
        var button = f.Harness.Scene.CreateObject("jump").AddComponent<OnScreenButton>();
        button.rect = new Vector4(1600, 800, 200, 200);
        button.control = "<Gamepad>/buttonSouth";
        f.TouchAt(1, new Vector2(850, 450)); // (1700, 900) on the canvas
        Assert.True(button.IsPressed);
        Assert.True(f["Jump"].Triggered);
    }

    [Fact]
    public void Bad_targets_are_logged_once()
    {
        using var f = new InputFixture();
        var a = f.Harness.Scene.CreateObject("a").AddComponent<OnScreenButton>();
        a.action = "Player/Jupm";
        var b = f.Harness.Scene.CreateObject("b").AddComponent<OnScreenButton>();
        b.control = "<Gamepad>/buttonSouht";
        // Forcing the controls on makes them active without a touch. The second step gives each
        // error a chance to appear again, which it must not.
        f.Input.ForceTouchControls = true;
        f.Step();
        f.Step();
        Assert.Single(f.Harness.Log.Errors, e => e.Contains("Player/Jupm", StringComparison.Ordinal));
        Assert.Single(f.Harness.Log.Errors, e => e.Contains("buttonSouht", StringComparison.Ordinal));
    }
}
