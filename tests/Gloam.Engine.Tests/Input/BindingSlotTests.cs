/*
 * Checks the slots through which a player's bindings are seen and changed: their layout, rebinding
 * with swaps and refusals, storing and loading, and detecting the control a player uses. Each test
 * builds an InputFixture on the Actions text and finds slots by id, then asserts on the slots or
 * drives simulated devices, steps a frame and reads the action. An id is map/action, a part such
 * as "/up" for Move, then the device kind and an index of 0 or 1, as in
 * "Player/Move/up:Gamepad:1".
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

/// <summary>Slots a player rebinds: two per action, part and device kind; swaps, conflicts, storage, detection.</summary>
public sealed class BindingSlotTests
{
    // the shape of the game's own file: keyboard and mouse first, then the pad, "none" for an empty choice
    private const string Actions = """
    { "maps": [
      { "name": "Player", "actions": [
        { "name": "Move", "type": "Vector2", "bindings": [
          { "composite": "2DVector", "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d" },
          { "composite": "2DVector", "up": "<Keyboard>/upArrow", "down": "<Keyboard>/downArrow", "left": "<Keyboard>/leftArrow", "right": "<Keyboard>/rightArrow" },
          { "composite": "2DVector", "up": "<Gamepad>/leftStick/up", "down": "<Gamepad>/leftStick/down", "left": "<Gamepad>/leftStick/left", "right": "<Gamepad>/leftStick/right" },
          { "composite": "2DVector", "up": "<Gamepad>/none", "down": "<Gamepad>/none", "left": "<Gamepad>/none", "right": "<Gamepad>/none" } ] },
        { "name": "Look", "type": "Vector2", "bindings": [ "<Mouse>/delta", "<Mouse>/none", "<Gamepad>/rightStick", "<Gamepad>/none", "<Touch>/delta" ] },
        { "name": "Jump", "type": "Button", "bindings": [ "<Keyboard>/space", "<Keyboard>/none", "<Gamepad>/buttonSouth", "<Gamepad>/none" ] },
        { "name": "Crouch", "type": "Button", "bindings": [ "<Keyboard>/c", "<Keyboard>/leftCtrl", "<Gamepad>/buttonEast", "<Gamepad>/none" ] },
        { "name": "Interact", "type": "Button", "bindings": [ "<Keyboard>/e", "<Mouse>/leftButton", "<Gamepad>/buttonWest", "<Gamepad>/rightTrigger" ] }
      ] },
      { "name": "UI", "actions": [
        { "name": "Submit", "type": "Button", "bindings": [ "<Keyboard>/space", "<Keyboard>/enter" ] } ] },
      { "name": "Dev", "dev": true, "actions": [
        { "name": "ToggleFlying", "type": "Button", "bindings": [ "<Keyboard>/f" ] } ] }
    ] }
    """;

    /// <summary>
    /// Each call starts from the bindings in Actions, so a rebind in one test cannot reach another.
    /// </summary>
    private static InputFixture Fixture() => new(Actions);

    /// <summary>
    /// Throws with the id in the message, so a mistyped id is named at once and does not surface
    /// later as a null reference.
    /// </summary>
    private static BindingSlot Slot(InputFixture f, string id) => f.Input.FindSlot(id) ?? throw new InvalidOperationException("no slot " + id);

    [Fact]
    public void Every_action_has_two_slots_per_device_kind_and_Move_one_set_per_direction()
    {
        using var f = Fixture();
        var ids = f.Input.BindingSlots.Select(s => s.Id).ToList();
        // 4 directions x 2 devices x 2, Look, Jump, Crouch, Interact 2 x 2 each, Submit 2 keys; touch and dev maps have none
        Assert.Equal(16 + 4 * 4 + 2, ids.Count);
        // Ids are also the keys of the stored bindings, so two slots with one id would share one
        // stored value.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The file gives "none" for this one, yet the slot exists: an empty choice is still a
        // place to bind into.
        Assert.Contains("Player/Move/up:Gamepad:1", ids);
        Assert.Contains("Player/Look:KeyboardMouse:0", ids);
        Assert.DoesNotContain(ids, i => i.StartsWith("Dev/", StringComparison.Ordinal));
        // Keys and mouse buttons share one column: the second KeyboardMouse slot of Interact holds
        // a mouse button.
        Assert.Equal("<Mouse>/leftButton", Slot(f, "Player/Interact:KeyboardMouse:1").Path);
        var empty = Slot(f, "Player/Jump:Gamepad:1");
        Assert.False(empty.IsBound);
        // What a slot accepts follows the part it drives, not the action's type: Look is bound
        // whole and takes a two-axis control, while a single direction of Move takes a button.
        Assert.Equal(ControlKind.Vector2, Slot(f, "Player/Look:Gamepad:0").Accepts);
        Assert.Equal(ControlKind.Button, Slot(f, "Player/Move/left:Gamepad:0").Accepts);
        // This lookup takes the bare action name, with null for an action without parts, and gives
        // the very object the id finds.
        Assert.Same(empty, f.Input.FindSlot("Jump", null, BindingDevice.Gamepad, 1));
    }

    [Fact]
    public void Rebinding_to_a_key_another_action_holds_swaps_the_two_and_both_keys_work()
    {
        using var f = Fixture();
        var jump = Slot(f, "Player/Jump:KeyboardMouse:0");
        // Crouch holds c in its first slot, so Crouch is handed the space key that Jump gives up.
        Assert.True(f.Input.RebindSlot(jump, "<Keyboard>/c", out var swapped));
        Assert.Equal("Player/Crouch:KeyboardMouse:0", swapped!.Id);
        Assert.Equal("<Keyboard>/space", swapped.Path);
        // The swap leaves no key doubled within the map, though UI/Submit also uses space.
        Assert.Empty(f.Input.ConflictsOf(jump));

        f.Devices.Press(Key.C);
        f.Step();
        Assert.True(f["Jump"].IsPressed);
        Assert.False(f["Crouch"].IsPressed);
        f.Devices.ReleaseAll();
        f.Devices.Press(Key.Space);
        f.Step();
        Assert.True(f["Crouch"].IsPressed);
        // another map (the menus') keeps its own keys: Space still submits there, and is no conflict
        Assert.True(f["UI/Submit"].IsPressed);

        // into an empty slot: the holder is freed rather than handed nothing
        var padSecond = Slot(f, "Player/Jump:Gamepad:1");
        Assert.True(f.Input.RebindSlot(padSecond, "<Gamepad>/buttonEast", out swapped));
        Assert.False(swapped!.IsBound);
        Assert.Equal("Player/Crouch:Gamepad:0", swapped.Id);
    }

    /// <summary>
    /// A path must match the slot's device kind, name a known control and have the right shape.
    /// "none" fits as the empty choice, and "jj" is no key. Mouse position is refused for Look
    /// although mouse delta is its default.
    /// </summary>
    [Theory]
    [InlineData("Player/Jump:KeyboardMouse:0", "<Keyboard>/j", true)]
    [InlineData("Player/Jump:KeyboardMouse:0", "<Mouse>/rightButton", true)]
    [InlineData("Player/Jump:KeyboardMouse:0", "<Gamepad>/buttonNorth", false)]   // a pad button in the keyboard column
    [InlineData("Player/Jump:Gamepad:0", "<Keyboard>/j", false)]
    [InlineData("Player/Jump:Gamepad:0", "<Gamepad>/rightStick/up", true)]         // a stick's direction presses like a button
    [InlineData("Player/Jump:Gamepad:0", "<Gamepad>/rightStick", false)]           // a whole stick does not
    [InlineData("Player/Look:Gamepad:0", "<Gamepad>/leftStick", true)]
    [InlineData("Player/Look:Gamepad:0", "<Gamepad>/buttonSouth", false)]
    [InlineData("Player/Look:KeyboardMouse:0", "<Mouse>/position", false)]
    [InlineData("Player/Look:KeyboardMouse:0", "<Keyboard>/j", false)]
    [InlineData("Player/Move/up:KeyboardMouse:1", "<Keyboard>/none", true)]
    [InlineData("Player/Move/up:KeyboardMouse:1", "<Keyboard>/jj", false)]
    public void A_control_goes_only_where_its_device_kind_and_shape_fit(string slot, string path, bool fits)
    {
        using var f = Fixture();
        var s = Slot(f, slot);
        var before = s.Path;
        // The static check and the rebind itself are held to the same answer for each row, so a
        // caller can ask Fits first and rely on it.
        Assert.Equal(fits, InputSystem.Fits(s, path, out _));
        Assert.Equal(fits, f.Input.RebindSlot(s, path, out _));
        // A refused rebind returns false, leaves the slot's path alone and logs a single error.
        if (!fits)
        {
            Assert.Equal(before, s.Path);
            Assert.Single(f.Harness.Log.Errors);
        }
    }

    [Fact]
    public void Two_actions_on_one_key_are_a_conflict_until_one_is_rebound()
    {
        using var f = Fixture();
        // a store from elsewhere (a hand edit, an older build) may hold a conflict: it loads as it is, and shows
        Assert.Equal(1, f.Input.LoadBindings("""{ "Player/Jump:KeyboardMouse:0": "<Keyboard>/e" }"""));
        var jump = Slot(f, "Player/Jump:KeyboardMouse:0");
        var interact = Slot(f, "Player/Interact:KeyboardMouse:0");
        // Each side reports the other, and neither lists itself.
        Assert.Equal([interact], f.Input.ConflictsOf(jump));
        Assert.Equal([jump], f.Input.ConflictsOf(interact));
        Assert.True(f.Input.RebindSlot(interact, "<Keyboard>/f", out var swapped));
        // ToggleFlying is on f as well, but dev maps have no slots, so there is nobody to swap
        // with and the result is null.
        Assert.Null(swapped);
        Assert.Empty(f.Input.ConflictsOf(jump));
        Assert.Empty(f.Input.ConflictsOf(interact));
    }

    [Fact]
    public void Stored_bindings_come_back_on_another_engine_and_reset_per_action_and_for_all()
    {
        string stored;
        using (var f = Fixture())
        {
            f.Input.RebindSlot(Slot(f, "Player/Move/up:KeyboardMouse:0"), "<Keyboard>/i", out _);
            // Move's directions already read leftStick/up and its siblings, but the whole stick is
            // another path: no swap follows, and just three changes are stored.
            f.Input.RebindSlot(Slot(f, "Player/Look:Gamepad:0"), "<Gamepad>/leftStick", out _);
            f.Input.ClearSlot(Slot(f, "Player/Crouch:KeyboardMouse:1"));
            stored = f.Input.SaveBindings();
        }
        using (var f = Fixture())
        {
            // The count is of the bindings applied: two rebinds and one cleared slot.
            Assert.Equal(3, f.Input.LoadBindings(stored));
            Assert.Empty(f.Harness.Log.Warnings);
            Assert.Equal("<Keyboard>/i", Slot(f, "Player/Move/up:KeyboardMouse:0").Path);
            // A cleared slot has to be stored as empty; if it were left out, leftCtrl would come
            // back as the default.
            Assert.False(Slot(f, "Player/Crouch:KeyboardMouse:1").IsBound);
            f.Devices.Press(Key.I);
            f.Step();
            // Only "up" was rebound, so i alone gives (0, 1), which shows the loaded path drives
            // the action and is not just displayed.
            Assert.Equal(new Vector2(0, 1), f["Move"].ReadVector2());

            f.Input.ResetAction(f["Move"]);
            Assert.Equal("<Keyboard>/w", Slot(f, "Player/Move/up:KeyboardMouse:0").Path);
            // Resetting Move leaves the rebind on Look alone.
            Assert.Equal("<Gamepad>/leftStick", Slot(f, "Player/Look:Gamepad:0").Path);
            f.Input.ResetAllBindings();
            Assert.All(f.Input.BindingSlots, s => Assert.True(s.IsDefault, s.Id));
            // Only slots that differ from their default are written, so a full reset stores an
            // empty object.
            Assert.Equal("{}", f.Input.SaveBindings());
        }
    }

    /// <summary>
    /// Each row is one bad entry: an unknown action, an index out of range, an unknown key, the
    /// wrong device kind, a number in place of a path, and a path with control characters. In the
    /// last row the escapes are JSON's, since a raw string leaves backslashes alone, so the parser
    /// turns them into a real bell and newline.
    /// </summary>
    [Theory]
    [InlineData("""{ "Player/Gone:KeyboardMouse:0": "<Keyboard>/k" }""")]           // a slot this build does not have
    [InlineData("""{ "Player/Jump:KeyboardMouse:5": "<Keyboard>/k" }""")]
    [InlineData("""{ "Player/Crouch:KeyboardMouse:0": "<Keyboard>/notakey" }""")]
    [InlineData("""{ "Player/Crouch:KeyboardMouse:0": "<Gamepad>/buttonNorth" }""")]  // the other device kind
    [InlineData("""{ "Player/Crouch:KeyboardMouse:0": 7 }""")]
    [InlineData("""{ "Player/Crouch:KeyboardMouse:0": "\u0007<Keyboard>/k\n" }""")]
    public void A_bad_stored_binding_keeps_its_default_with_a_warning_and_the_rest_still_load(string entry)
    {
        using var f = Fixture();
        // Cuts the row's closing brace and adds a good second entry that brings its own: { "X": 7
        // } becomes { "X": 7, "Player/Jump:KeyboardMouse:0": "<Keyboard>/j" }.
        var text = entry.TrimEnd('}', ' ') + """, "Player/Jump:KeyboardMouse:0": "<Keyboard>/j" }""";
        // Only the good entry is counted; the bad one is skipped without ending the load.
        Assert.Equal(1, f.Input.LoadBindings(text));
        var warning = Assert.Single(f.Harness.Log.Warnings);
        // A newline in the stored value must not be copied into the warning, or one entry would
        // spread over several log lines.
        Assert.DoesNotContain('\n', warning);
        Assert.Equal("<Keyboard>/j", Slot(f, "Player/Jump:KeyboardMouse:0").Path);
        Assert.Equal("<Keyboard>/c", Slot(f, "Player/Crouch:KeyboardMouse:0").Path);
        Assert.Empty(f.Harness.Log.Errors);
    }

    /// <summary>
    /// The first text is broken JSON; the other two are valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"<Keyboard>/j\"")]
    public void Unreadable_stored_bindings_keep_every_default_with_one_warning(string text)
    {
        using var f = Fixture();
        // Moves one slot off its default first, so the last assert shows that a failed load also
        // drops the rebinds already in place.
        f.Input.RebindSlot(Slot(f, "Player/Jump:KeyboardMouse:0"), "<Keyboard>/j", out _);
        Assert.Equal(0, f.Input.LoadBindings(text));
        Assert.Single(f.Harness.Log.Warnings);
        Assert.All(f.Input.BindingSlots, s => Assert.True(s.IsDefault, s.Id));
    }

    /// <summary>
    /// The first word of the act picks the case in the test's switch and the rest is its argument:
    /// "pad DpadLeft" presses GamepadButton.DpadLeft, and "trigger" needs none.
    /// </summary>
    public static TheoryData<string, string, string?> Detections => new()
    {
        // slot, what the player does, the path taken (null: nothing)
        { "Player/Jump:KeyboardMouse:0", "key J", "<Keyboard>/j" },
        { "Player/Jump:KeyboardMouse:0", "key LeftShift", "<Keyboard>/leftShift" },
        { "Player/Jump:KeyboardMouse:0", "mouse Right", "<Mouse>/rightButton" },
        { "Player/Jump:KeyboardMouse:0", "pad ButtonNorth", null },
        { "Player/Jump:Gamepad:0", "pad ButtonNorth", "<Gamepad>/buttonNorth" },
        { "Player/Jump:Gamepad:0", "pad DpadLeft", "<Gamepad>/dpad/left" },
        { "Player/Jump:Gamepad:0", "trigger", "<Gamepad>/leftTrigger" },
        { "Player/Move/up:Gamepad:0", "right stick up", "<Gamepad>/rightStick/up" },
        { "Player/Move/up:Gamepad:0", "left stick half left", null },
        { "Player/Look:Gamepad:0", "left stick left", "<Gamepad>/leftStick" },
        { "Player/Look:Gamepad:0", "pad ButtonNorth", null },
        { "Player/Look:KeyboardMouse:0", "mouse moves", "<Mouse>/delta" },
        { "Player/Look:KeyboardMouse:0", "key J", null },
        { "Player/Look:KeyboardMouse:0", "key Escape", "<Keyboard>/escape" },
    };

    [Theory]
    [MemberData(nameof(Detections))]
    public void The_control_the_player_uses_is_detected_for_the_slot_it_would_fit(string slot, string act, string? expected)
    {
        using var f = Fixture();
        // Connected and stepped before the act, so the frame under test holds only what the player
        // does.
        f.Devices.ConnectGamepad();
        f.Step();
        var s = Slot(f, slot);
        // Splits at the first space only: "left stick half left" gives "left" and "stick half
        // left", and "trigger" gives an empty name.
        var (what, name) = (act.Split(' ')[0], act.Split(' ', 2).Length > 1 ? act.Split(' ', 2)[1] : "");
        switch (what)
        {
            case "key": f.Devices.Press(Enum.Parse<Key>(name)); break;
            // Has to stand before the plain mouse case, where "moves" would go to Enum.Parse and
            // throw.
            case "mouse" when name == "moves": f.Devices.MoveMouse(new Vector2(40, 0)); break;
            case "mouse": f.Devices.SetMouseButton(Enum.Parse<MouseButton>(name), true); break;
            case "pad": f.Devices.SetGamepadButton(Enum.Parse<GamepadButton>(name), true); break;
            case "trigger": f.Devices.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f); break;
            // Slightly off the axis on purpose: the stronger direction, up at 0.9 against 0.1, is
            // the one detected.
            case "right": f.Devices.SetRightStick(new Vector2(0.1f, 0.9f)); break;
            // At -0.4 the push is too weak to count as a press, so the half row expects null; at
            // -0.9 the whole stick is taken.
            case "left": f.Devices.SetLeftStick(new Vector2(name.Contains("half") ? -0.4f : -0.9f, 0)); break;
        }
        f.Step();
        var path = f.Input.DetectControl(s.Device, s.Accepts);
        Assert.Equal(expected, path);
        // Escape is reported even for a slot it cannot fit, as in the Look row that accepts only
        // two-axis controls, so it is left out of the check.
        if (path != null && path != "<Keyboard>/escape") Assert.True(InputSystem.Fits(s, path, out _));
        // only the frame it went down
        f.Step();
        Assert.Null(f.Input.DetectControl(s.Device, s.Accepts));
    }

    [Fact]
    public void A_stick_by_its_four_directions_reads_as_the_stick_and_an_on_screen_stick_drives_them()
    {
        using var f = Fixture();
        f.Devices.ConnectGamepad();
        f.Devices.SetLeftStick(new Vector2(0.3f, -0.6f));
        f.Step();
        // The value is put together from four bindings, right 0.3 and down 0.6 here, so it is
        // compared within a small tolerance.
        Assert.True(Vector2.Distance(new Vector2(0.3f, -0.6f), f["Move"].ReadVector2()) < 1e-5f);
        Assert.Equal(DeviceKind.Gamepad, f["Move"].ValueDevice);
        f.Devices.SetLeftStick(Vector2.Zero);
        f.Devices.MoveMouse(new Vector2(5, 0));
        f.Step();
        Assert.Equal(DeviceKind.Mouse, f["Look"].ValueDevice);
        // With the stick back at rest no device supplies Move, so there is none to name.
        Assert.Null(f["Move"].ValueDevice);

        // the touch screen's left stick writes the pad's left stick, which the directions read
        var stick = f.Harness.Scene.CreateObject("stick").AddComponent<OnScreenStick>();
        // The centre is (100 + 150, 700 + 150) = (250, 850), where the first touch lands. The
        // second is 50 to the right, and 50 over the radius of 100 gives the 0.5 expected below,
        // with no dead zone to alter it.
        stick.rect = new Vector4(100, 700, 300, 300);
        stick.radius = 100;
        stick.deadZone = 0f;
        f.TouchAt(1, new Vector2(250, 850));
        f.TouchAt(1, new Vector2(300, 850));
        Assert.Equal(0.5f, f["Move"].ReadVector2().X, 3);
        // The value travels through the pad's left stick, yet the device reported is the one the
        // player touched.
        Assert.Equal(DeviceKind.Touch, f["Move"].ValueDevice);
    }
}
