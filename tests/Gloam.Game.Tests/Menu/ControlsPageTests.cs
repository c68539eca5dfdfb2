/*
 * Drives the settings menu with scripted keyboard, mouse and pad input, and checks what the page
 * shows, what the input system has bound and what the store keeps. Each test makes a Game, which
 * seeds the store, installs the game, loads the main menu or a small level and runs ten frames. A
 * test then opens a page, finds its buttons and sends presses, with a step after each change so
 * that the engine sees it. Slots go by an id of action, optional part, device and number, such as
 * Player/Move/up:KeyboardMouse:0.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>The Controls page of the real settings menu, played headless through scripted devices.</summary>
public sealed class ControlsPageTests
{
    // a floor, the real player and the real settings menu (made first, so the player finds it)
    private const string Level = """
    { "name": "ControlsStandIn",
      "objects": [
        { "id": "settings", "prefab": "SettingsMenu" },
        { "id": "floor", "layer": "Ground", "position": [0, -0.5, 0], "scale": [60, 1, 60], "components": [ { "type": "BoxCollider" } ] },
        { "id": "player", "prefab": "Player", "position": [0, 0.9, 0] }
      ] }
    """;

    private sealed class Game : IDisposable
    {
        public Harness H { get; }
        public ScriptedInputDevices Devices { get; } = new();
        private readonly string? _levelFile;

        public Game(string? dataDir = null, bool level = false, Action<KeyValueStore>? before = null)
        {
            var o = GameSetup.HeadlessOptions(ContentLocator.Find()!);
            o.InputDevices = Devices;
            // Only a test that names a folder uses a store on disk. Two games made one after the
            // other on the same folder stand for a restart.
            if (dataDir != null) { o.DataDir = dataDir; o.InMemoryStore = false; }
            // Thirty frames make one second, so ten frames are a third of a second; the expected
            // angles in the view-turning test are worked out from this.
            H = new Harness(o, frameTime: 1f / 30f);
            // Seeding has to come before Install, so that start-up finds these values as if an
            // earlier run had left them.
            before?.Invoke(H.Engine.Store);
            var loader = GameSetup.Install(H.Engine);
            if (level)
            {
                // The GUID gives each game its own level file, so tests running side by side do
                // not overwrite one another's. Dispose deletes it.
                _levelFile = Path.Combine(Path.GetTempPath(), "gloam-controls-" + Guid.NewGuid().ToString("N") + ".json");
                File.WriteAllText(_levelFile, Level);
                H.Engine.Scenes.LoadSceneEntry(loader.AllowFile(_levelFile));
            }
            else H.Engine.Scenes.LoadScene("MAIN_MENU");
            // The scene calls above only queue a load, and this carries it out. If it fails, the
            // logged errors become the assertion message.
            Assert.True(H.Engine.Scenes.LoadPendingNow(), string.Join("\n", H.Log.Errors));
            // the menu applies the stored settings a tenth of a second in
            H.RunFrames(10);
        }

        /// <summary>
        /// Inactive objects are included in the search, so the menu and its page can be found while
        /// the panel is closed.
        /// </summary>
        public UI_SettingsMenu Menu => H.Scene.FindFirst<UI_SettingsMenu>(includeInactive: true)!;
        public UI_ControlsPage Page => H.Scene.FindFirst<UI_ControlsPage>(includeInactive: true)!;
        public Text Status => Page.statusLabel!;

        public void OpenControls()
        {
            Menu.settingsMenuObject!.SetActive(true);
            Menu.OpenControlsCategory();
            H.RunFrames(2);
        }

        /// <summary>
        /// Single makes the lookup strict: no button for the slot, or two of them, throws. The part
        /// is a direction such as "up" for Player/Move and an empty string for a plain action such
        /// as Player/Jump.
        /// </summary>
        public UI_KeyRebind Button(string action, string part, string device, int slot)
            => H.Scene.FindAll<UI_KeyRebind>(includeInactive: true)
                .Single(b => b.actionName == action && b.part == part && b.device == device && b.slot == slot);

        /// <summary>
        /// Press and release each get their own step, so there is one frame in which the key is
        /// down and one in which it has come up.
        /// </summary>
        public void Tap(Key key)
        {
            Devices.Press(key);
            H.Step();
            Devices.Release(key);
            H.Step();
        }

        /// <summary>Focuses a binding button, presses Enter on it and then the key chosen, as a player would.</summary>
        public void Rebind(UI_KeyRebind button, Key key)
        {
            button.button!.Select();
            Tap(Key.Enter);
            // Enter has been pressed and released by now, so still listening means that the Enter
            // which started it was not taken as the new key.
            Assert.True(button.isListening);
            Tap(key);
            Assert.False(button.isListening);
        }

        public void Dispose()
        {
            H.Dispose();
            if (_levelFile != null) File.Delete(_levelFile);
        }
    }

    [Fact]
    public void Move_forward_rebound_on_the_page_to_another_key_moves_the_player_forward_and_its_old_key_no_longer_does()
    {
        using var g = new Game(level: true);
        g.OpenControls();
        var forward = g.Button("Player/Move", "up", "KeyboardMouse", 0);
        Assert.Equal("W", forward.keyLabel!.text);
        g.Rebind(forward, Key.I);
        Assert.Equal("I", forward.keyLabel.text);
        g.Menu.settingsMenuObject!.SetActive(false);

        var player = g.H.Scene.FindFirst<Player>()!;
        // Holds the key for a second, then allows half a second to come to a stop, so that the
        // next walk starts from rest and the result is this key's movement alone.
        Vector3 Walk(Key key)
        {
            var start = player.Transform.Position;
            g.Devices.Press(key);
            g.H.RunSeconds(1);
            g.Devices.Release(key);
            g.H.RunSeconds(0.5);
            return player.Transform.Position - start;
        }
        // The dot product with this direction counts only movement straight ahead, so sliding two
        // units sideways would not pass as walking forward.
        var facing = player.Transform.Forward;
        Assert.True(Vector3.Dot(Walk(Key.I), facing) > 2f, "I does not walk forward");
        Assert.True(Walk(Key.W).Length() < 0.05f, "W still walks");
        // the second choice stays where it was
        Assert.True(Vector3.Dot(Walk(Key.UpArrow), facing) > 2f);
        // Only the changed slot is stored. The second choice, still on its default up arrow,
        // leaves no entry.
        Assert.Equal("""{"Player/Move/up:KeyboardMouse:0":"<Keyboard>/i"}""", g.H.Engine.Store.GetString(ControlBindings.StoreKey));
    }

    [Fact]
    public void Two_actions_on_one_key_show_the_conflict_on_both_rows_and_a_rebind_on_the_page_swaps_instead()
    {
        // a store that already holds a conflict (from a hand edit or an older build): Jump and Crouch both on C
        using var g = new Game(before: s => s.SetString(ControlBindings.StoreKey, """{ "Player/Jump:KeyboardMouse:0": "<Keyboard>/c" }"""));
        g.OpenControls();
        var jump = g.Button("Player/Jump", "", "KeyboardMouse", 0);
        var crouch = g.Button("Player/Crouch", "", "KeyboardMouse", 0);
        // Crouch has C by default and the store moved Jump there from the space bar, so both slots
        // now hold the same path while Sprint stays clear.
        Assert.True(jump.conflictMark!.ActiveSelf && crouch.conflictMark!.ActiveSelf);
        Assert.False(g.Button("Player/Sprint", "", "KeyboardMouse", 0).conflictMark!.ActiveSelf);
        Assert.Equal("C is also used by Crouch", g.Status.text);
        // the focused row's conflict is the one named
        crouch.button!.Select();
        g.H.Step();
        Assert.Equal("C is also used by Jump", g.Status.text);

        // No other action uses J, so this rebind simply ends the clash and empties the status
        // line. It also sets up the trade that follows.
        g.Rebind(jump, Key.J);
        Assert.False(jump.conflictMark.ActiveSelf || crouch.conflictMark.ActiveSelf);
        Assert.Equal("", g.Status.text);

        // a key another action holds: the two trade, and the line says where the other went
        g.Rebind(jump, Key.E);
        g.H.Step();
        Assert.Equal("E", jump.keyLabel!.text);
        // Jump was on J when it took E, so J is the key Interact receives in return.
        Assert.Equal("J", g.Button("Player/Interact", "", "KeyboardMouse", 0).keyLabel!.text);
        Assert.Equal("Interact now uses J", g.Status.text);
        Assert.False(jump.conflictMark.ActiveSelf);

        // Escape only stops the listening: the binding and the open page stay
        jump.button!.Select();
        g.Tap(Key.Enter);
        g.Tap(Key.Escape);
        Assert.False(jump.isListening);
        Assert.Equal("E", jump.keyLabel.text);
        Assert.True(g.Menu.settingsMenuObject!.ActiveSelf);
    }

    [Fact]
    public void A_click_on_the_listening_button_is_taken_as_the_mouse_button_and_does_not_start_it_again()
    {
        using var g = new Game();
        g.OpenControls();
        var back = g.Button("Player/Move", "down", "KeyboardMouse", 1);
        // the laid-out rect counts up from the window's foot; the mouse down from its top
        var at = back.button!.WindowRect.Center;
        // In a window 720 high, for example, a centre 200 up from the foot is 520 down from the
        // top.
        g.Devices.SetMousePosition(new Vector2(at.X, g.H.Engine.Window.Height - at.Y));
        g.H.Step();
        void Click()
        {
            g.Devices.SetMouseButton(MouseButton.Left, true);
            g.H.Step();
            g.Devices.SetMouseButton(MouseButton.Left, false);
            g.H.RunFrames(2);
        }
        Click();
        Assert.True(back.isListening);
        // This press lands on the button that is listening, so it could count both as the answer
        // and as a click that starts listening again. Only the first may happen.
        Click();
        Assert.False(back.isListening);
        Assert.Equal("<Mouse>/leftButton", g.H.Engine.Input.FindSlot("Player/Move/down:KeyboardMouse:1")!.Path);
        // and the next click starts it as usual
        Click();
        Assert.True(back.isListening);
    }

    [Fact]
    public void A_row_resets_alone_and_reset_all_puts_every_binding_back()
    {
        using var g = new Game();
        g.OpenControls();
        var input = g.H.Engine.Input;
        g.Rebind(g.Button("Player/Move", "up", "KeyboardMouse", 0), Key.I);
        g.Rebind(g.Button("Player/Move", "down", "KeyboardMouse", 0), Key.K);
        // The pad is connected before its button is pressed, so the press further down comes from
        // a device that is present.
        g.Devices.ConnectGamepad();
        var padJump = g.Button("Player/Jump", "", "Gamepad", 1);
        padJump.button!.Select();
        g.Tap(Key.Enter);
        g.Devices.SetGamepadButton(GamepadButton.ButtonNorth, true);
        g.H.Step();
        Assert.Equal("Y", padJump.keyLabel!.text);

        // A row is named by action and part, without device or slot. Resetting Player/Move/up
        // therefore leaves Player/Move/down on K, while resetting Player/Jump reaches that row's
        // pad column too.
        g.Page.ResetRow("Player/Move/up");
        g.H.Step();
        Assert.Equal("W", g.Button("Player/Move", "up", "KeyboardMouse", 0).keyLabel!.text);
        Assert.Equal("K", g.Button("Player/Move", "down", "KeyboardMouse", 0).keyLabel!.text);
        g.Page.ResetRow("Player/Jump");
        // Jump's second pad slot is empty by default, which shows as a dash. No step comes between
        // the reset and this check, so ResetRow has to refresh the label itself.
        Assert.Equal("\u2014", padJump.keyLabel.text);
        Assert.Equal("<Keyboard>/k", input.FindSlot("Player/Move/down:KeyboardMouse:0")!.Path);

        // the reset buttons are wired to these operations on the page
        var resetAll = g.H.Scene.FindAll<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "controlsResetAll");
        resetAll.onClick.Invoke();
        Assert.All(input.BindingSlots, s => Assert.True(s.IsDefault, s.Id));
        // Defaults are not written out: once each slot is back on its own, an empty object is what
        // remains in the store.
        Assert.Equal("{}", g.H.Engine.Store.GetString(ControlBindings.StoreKey));
        Assert.Equal("S", g.Button("Player/Move", "down", "KeyboardMouse", 0).keyLabel!.text);
    }

    [Fact]
    public void Bindings_and_both_sensitivities_survive_a_restart_on_the_same_data_folder()
    {
        using var dir = new TempDir();
        // The inner block disposes the first game before the second one opens the same folder.
        using (var g = new Game(dir.Path))
        {
            g.OpenControls();
            g.Rebind(g.Button("Player/Crouch", "", "KeyboardMouse", 1), Key.X);
            // This goes straight to the input system and not through a page button, so the
            // bindings have to be saved by hand on the next line. A rebind made on the page
            // reaches the store without that call.
            g.H.Engine.Input.RebindSlot(g.H.Engine.Input.FindSlot("Player/Look:Gamepad:0")!, "<Gamepad>/leftStick", out _);
            ControlBindings.Save(g.H.Engine);
            g.Menu.sensitivitySlider!.value = 6.5f;
            // The change handlers are called outright, so keeping the values does not hang on the
            // sliders raising them.
            g.Menu.ChangeSensitivityValue();
            g.Menu.padSensitivitySlider!.value = 1.5f;
            g.Menu.ChangePadSensitivityValue();
            g.H.Step();
        }
        using (var g = new Game(dir.Path))
        {
            var input = g.H.Engine.Input;
            Assert.Equal("<Keyboard>/x", input.FindSlot("Player/Crouch:KeyboardMouse:1")!.Path);
            Assert.Equal("<Gamepad>/leftStick", input.FindSlot("Player/Look:Gamepad:0")!.Path);
            Assert.Equal(6.5f, g.Menu.sensitivitySlider!.value);
            Assert.Equal(1.5f, g.Menu.padSensitivitySlider!.value);
            g.OpenControls();
            Assert.Equal("X", g.Button("Player/Crouch", "", "KeyboardMouse", 1).keyLabel!.text);
            // A stored binding that cannot be used is reported as a warning, so an empty list
            // shows that what was saved could be read back.
            Assert.Empty(g.H.Log.Warnings);
        }
    }

    [Fact]
    public void A_store_from_before_keeps_its_sensitivity_for_the_mouse_and_the_pad_and_its_rebound_keys()
    {
        using var dir = new TempDir();
        // the old rebinding file held Jump's first key, by binding number
        File.WriteAllText(Path.Combine(dir.Path, InputSystem.OverridesFileName),
            """{ "version": 1, "overrides": [ { "action": "Player/Jump", "binding": 0, "path": "<Keyboard>/j" } ] }""");
        // Only the one older sensitivity is seeded. The pad's slider and stored value can reach 5
        // only by being filled from it.
        using var g = new Game(dir.Path, before: s => s.SetFloat(SettingsHandler.SensitivityKey, 5f));
        Assert.Equal(5f, g.Menu.sensitivitySlider!.value);
        Assert.Equal(5f, g.Menu.padSensitivitySlider!.value);
        Assert.Equal(5f, g.H.Engine.Store.GetFloat(SettingsHandler.SensitivityKey));
        Assert.Equal(5f, g.H.Engine.Store.GetFloat(SettingsHandler.PadSensitivityKey));
        Assert.Equal("<Keyboard>/j", g.H.Engine.Input.FindSlot("Player/Jump:KeyboardMouse:0")!.Path);
        // The key from the old file has to end up in the store as well as in the live slot.
        Assert.Contains("<Keyboard>/j", g.H.Engine.Store.GetString(ControlBindings.StoreKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_corrupt_stored_binding_falls_back_to_its_default_with_a_warning()
    {
        // The first entry names a key that does not exist and the second an action that does not
        // exist, which makes the two warnings. The third is valid and must still apply, so one bad
        // entry does not discard the rest.
        using var g = new Game(before: s => s.SetString(ControlBindings.StoreKey,
            """{ "Player/Jump:KeyboardMouse:0": "<Keyboard>/nokey", "Player/Teleport:KeyboardMouse:0": "<Keyboard>/t", "Player/Sprint:KeyboardMouse:0": "<Keyboard>/z" }"""));
        var input = g.H.Engine.Input;
        Assert.Equal("<Keyboard>/space", input.FindSlot("Player/Jump:KeyboardMouse:0")!.Path);
        Assert.Equal("<Keyboard>/z", input.FindSlot("Player/Sprint:KeyboardMouse:0")!.Path);
        Assert.Equal(2, g.H.Log.Warnings.Count());
        Assert.Empty(g.H.Log.Errors);
    }

    [Fact]
    public void A_stick_turns_the_view_by_the_pad_sensitivity_and_the_mouse_by_the_mouse_sensitivity()
    {
        using var g = new Game(level: true);
        g.Menu.sensitivitySlider!.value = 2f;
        g.Menu.padSensitivitySlider!.value = 6f;
        var player = g.H.Scene.FindFirst<Player>()!;
        g.Devices.ConnectGamepad();
        g.H.Step();
        float yaw = player.look.X;
        g.Devices.SetRightStick(new Vector2(1, 0));
        // Ten frames at sensitivity 6 come to 6 * 60 * 1/3 = 120 degrees. The stick is centred
        // before the next step, so that step adds no turn.
        g.H.RunFrames(10);
        g.Devices.SetRightStick(Vector2.Zero);
        g.H.Step();
        // full tilt: 60 degrees a second at sensitivity 1, at any frame rate
        Assert.Equal(6f * 60f * (10 / 30f), player.look.X - yaw, 1);

        yaw = player.look.X;
        // A hundred pixels at sensitivity 2 give 2 * 0.04 * 100 = 8 degrees. The amount depends on
        // the distance moved and not on how long the frame lasts.
        g.Devices.MoveMouse(new Vector2(100, 0));
        g.H.Step();
        // 0.04 degrees a pixel at sensitivity 1
        Assert.Equal(2f * 0.04f * 100f, player.look.X - yaw, 1);

        // keys put on looking (none are by default) turn like a stick at full tilt, by the mouse's sensitivity
        var input = g.H.Engine.Input;
        Assert.True(input.RebindSlot(input.FindSlot("Player/Look/left:KeyboardMouse:0")!, "<Keyboard>/j", out _));
        yaw = player.look.X;
        g.Devices.Press(Key.J);
        g.H.RunFrames(10);
        g.Devices.Release(Key.J);
        g.H.Step();
        // Ten frames at the mouse's sensitivity of 2 make 2 * 60 * 1/3 = 40 degrees, negative
        // because the turn is to the left. The pad's 6 would have given 120.
        Assert.Equal(-2f * 60f * (10 / 30f), player.look.X - yaw, 1);
    }

    /// <summary>
    /// Pairs the method that opens a page with the object names the down key should visit, in order
    /// from the top. A row added to a page or moved on it needs the same change here.
    /// </summary>
    public static TheoryData<string, string[]> Pages => new()
    {
        { "OpenControlsCategory", [
            "sensitivity", "padSensitivity", "bindMoveUp0", "bindMoveDown0", "bindMoveLeft0", "bindMoveRight0", "bindLook0",
            "bindLookUp0", "bindLookDown0", "bindLookLeft0", "bindLookRight0", "bindJump0",
            "bindCrouch0", "bindSprint0", "bindInteract0", "bindInventory0", "bindPause0", "controlsResetAll", "reset"] },
        { "OpenMainCategory", ["invertY", "swapSticks", "headBob", "tilt", "language", "reset"] },
        { "OpenGraphicsCategory", ["fov", "brightness", "calibrate", "vignette", "ao", "fullscreen", "fps", "shadows", "reset"] },
        { "OpenAccessCategory", ["crouchHold", "runHold", "holdToggle", "noiseMeter", "textSize", "captions", "captionSize", "captionBackground", "reset"] },
        { "OpenComfortCategory", ["noCameraShake", "noDeathTurn", "quieterScares", "noFlicker", "reset"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_down_key_walks_a_settings_page_row_by_row_to_its_last_row_and_on_to_the_footer(string open, string[] rows)
    {
        using var g = new Game();
        g.Menu.settingsMenuObject!.SetActive(true);
        // The method is found by its name at run time, so it has to stay public and take no
        // arguments. Renaming it breaks this test when it runs, not when it compiles.
        typeof(UI_SettingsMenu).GetMethod(open)!.Invoke(g.Menu, null);
        g.H.RunFrames(2);
        var first = g.H.Scene.FindAll<Selectable>().First(s => s.SceneObject.Name == rows[0]);
        g.H.Engine.Ui.FocusVisible = true;
        first.Select();
        var visited = new List<string> { rows[0] };
        // Focus starts on the first row, so there is one press fewer than there are rows. Lost
        // focus is recorded as "(none)", and the comparison then shows at which row it happened.
        for (int i = 1; i < rows.Length; i++)
        {
            g.Tap(Key.DownArrow);
            visited.Add(g.H.Engine.Ui.Selected?.SceneObject.Name ?? "(none)");
        }
        Assert.Equal(rows, visited);
        // and back up again to the first
        for (int i = 1; i < rows.Length; i++) g.Tap(Key.UpArrow);
        Assert.Equal(rows[0], g.H.Engine.Ui.Selected?.SceneObject.Name);
    }

    [Fact]
    public void Across_a_row_left_and_right_reach_each_choice_and_the_list_scrolls_to_the_focused_row()
    {
        using var g = new Game();
        g.OpenControls();
        var pause = g.Button("Player/Pause", "", "KeyboardMouse", 0);
        var view = g.H.Scene.FindAll<UiRect>(includeInactive: true).Single(r => r.SceneObject.Name == "controlsViewport").GetWorldRect();
        // Without this check the test could pass with no scrolling at all, simply because the last
        // row was visible from the start.
        Assert.False(view.Contains(pause.GetComponent<UiRect>()!.GetWorldRect().Center), "the last row starts out of view");
        // Inventory is the row directly above Pause, so one press down moves the focus to a row
        // that is still out of view.
        g.Button("Player/Inventory", "", "KeyboardMouse", 0).button!.Select();
        g.H.Step();
        g.Tap(Key.DownArrow);
        Assert.Same(pause.button, g.H.Engine.Ui.Selected);
        g.H.Step();
        view = g.H.Scene.FindAll<UiRect>(includeInactive: true).Single(r => r.SceneObject.Name == "controlsViewport").GetWorldRect();
        Assert.True(view.Contains(pause.GetComponent<UiRect>()!.GetWorldRect().Center), "the focused row is out of view");
        var across = new List<string>();
        // Five presses for four stops: the last one must leave the focus on the row's reset button
        // and not wrap round or leave the row.
        for (int i = 0; i < 5; i++)
        {
            g.Tap(Key.RightArrow);
            across.Add(g.H.Engine.Ui.Selected!.SceneObject.Name ?? "");
        }
        Assert.Equal(["bindPause1", "bindPause2", "bindPause3", "bindPauseReset", "bindPauseReset"], across);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_focus_frame_follows_the_focus_down_the_controls_page(bool inLevel)
    {
        using var g = new Game(level: inLevel);
        g.Menu.settingsMenuObject!.SetActive(true);
        g.H.Step();
        var ui = g.H.Engine.Ui;
        ui.FocusVisible = true;
        // as a player gets there with keys: the Controls tab submitted, then down into its rows
        var tab = g.H.Scene.FindAll<Button>().Single(b => b.SceneObject.Name == "tabControls");
        tab.Select();
        g.Tap(Key.Enter);
        // Pages lists nineteen stops for this page, so twenty presses are enough to go through the
        // scrolled part as well as the rows visible at first.
        for (int step = 0; step < 20; step++)
        {
            g.Tap(Key.DownArrow);
            var selected = ui.Selected!;
            Assert.NotSame(tab, selected);
            var commands = ui.DrawList.Commands;
            // Exactly one command may carry the focus colour: none would mean that no frame is
            // drawn, two that a stray one is. Assert.Single hands back its index, which also finds
            // the batch it belongs to.
            int k = Assert.Single(Enumerable.Range(0, commands.Count), i => commands[i].OutlineColor == UiStyle.Focus);
            // drawn from the top down, laid out from the bottom up
            float height = ui.DrawList.Batches.Single(b => k >= b.Start && k < b.Start + b.Count).CanvasSize.Y;
            // The flip uses the height of the canvas that the frame is drawn on, not the window's.
            // On a canvas 1080 high, a centre laid out at 300 is looked for at 780.
            var want = selected.GetComponent<UiRect>()!.GetWorldRect();
            var at = commands[k].Rect;
            Assert.True(at.Contains(new Vector2(want.Center.X, height - want.Center.Y)),
                $"the frame at {at} is not round {selected.SceneObject.Name} at {want}");
        }
    }

    [Theory]
    [InlineData("KeyboardMouse", GamepadButton.Select, true)]
    [InlineData("KeyboardMouse", GamepadButton.ButtonEast, true)]
    [InlineData("Gamepad", GamepadButton.Select, true)]
    // in the pad's own column B is a button to bind
    [InlineData("Gamepad", GamepadButton.ButtonEast, false)]
    public void A_pad_button_cancels_listening_at_once_and_leaves_the_page_open(string device, GamepadButton pressed, bool cancels)
    {
        using var g = new Game();
        g.OpenControls();
        g.Devices.ConnectGamepad();
        var jump = g.Button("Player/Jump", "", device, 0);
        // Label and path are noted before listening starts, so a cancelled attempt can be compared
        // with the state it must return to.
        string before = jump.keyLabel!.text!, path = jump.Slot!.Path;
        jump.button!.Select();
        g.Tap(Key.Enter);
        Assert.True(jump.isListening);
        g.Devices.SetGamepadButton(pressed, true);
        g.H.Step();
        g.Devices.SetGamepadButton(pressed, false);
        g.H.Step();
        Assert.False(jump.isListening);
        // Where the press does not cancel, the same press has to be the answer, so B becomes the
        // first pad binding of Jump.
        if (cancels)
        {
            Assert.Equal(path, jump.Slot!.Path);
            Assert.Equal(before, jump.keyLabel.text);
        }
        else Assert.Equal("<Gamepad>/buttonEast", jump.Slot!.Path);
        Assert.True(g.Page.SceneObject.ActiveInHierarchy, "the press that cancelled also closed the page");
    }
}
