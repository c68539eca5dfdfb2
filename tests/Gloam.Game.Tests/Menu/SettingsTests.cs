/*
 * Checks the settings menu and its neighbours by building small scenes on a Harness and reading
 * back what the engine and the key-value store hold. A nested Fixture makes a scene with a menu,
 * its handler, two sticks, two post-process profiles and a slider, toggle or dropdown per setting.
 * Most tests follow one path: seed the store or set a control, call the menu method, then compare
 * the engine state with the stored key. Loading and applying are separate steps, so a test must
 * run the scene past the delay with Settle before it looks at applied values. The last tests cover
 * focus loss, key rebinding and slider labels.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// The controls start at values unlike the defaults, so a load shows up as a change.
    /// Sensitivity, for instance, starts at 7 and loads as 3, and the frame rate index starts at 5
    /// and loads as 2.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Made by the field initialiser, so the engine and its store exist before the constructor
        /// body seeds them.
        /// </summary>
        public readonly Harness H = new();
        public UI_SettingsMenu Menu = null!;
        public SettingsHandler Handler = null!;
        public PostProcessProfile PlayerProfile = null!, MenuProfile = null!;
        public OnScreenStick Move = null!, Look = null!;
        public HeadBobbing Bob = null!;
        public HeadTilting Tilt = null!;

        /// <summary>
        /// Keys that a first run must have written once the settings are applied. Other keys used
        /// by these tests, such as those for shadow quality and inverted look, are not in the list.
        /// </summary>
        public static readonly string[] EightKeys =
        [
            "soundVolumeSaveValue", "sensitivitySaveValue", "vignetteSaveState", "ambientOcclusionSaveState",
            "switchMoveLookSaveState", "cameraHeadBobbingState", "cameraTiltingState", "maxFpsValue",
        ];

        /// <summary>
        /// The store callback runs before Build, so seeded keys are in place when the components
        /// start. With wireMenu false only the link from handler to menu is missing; the menu still
        /// knows its handler.
        /// </summary>
        public Fixture(Action<KeyValueStore>? store = null, bool wireMenu = true)
        {
            store?.Invoke(H.Engine.Store);
            H.Build(s =>
            {
                var holder = s.CreateObject("CameraHolder");
                // Lifted by 0.3 so that a test can see the holder return to zero when head bobbing
                // is switched off.
                holder.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
                Bob = holder.AddComponent<HeadBobbing>();
                Tilt = holder.AddComponent<HeadTilting>();
                var cam = s.CreateObject("Main Camera", holder.Transform);
                cam.Tag = "MainCamera";
                cam.AddComponent<Camera>();
                PlayerProfile = cam.AddComponent<PostProcessProfile>();
                // Differs from both intensities the menu sets, 0 and 0.339, so an untouched
                // profile cannot pass.
                PlayerProfile.vignette!.intensity = 0.9f;
                MenuProfile = s.CreateObject("MenuCam").AddComponent<PostProcessProfile>();

                var touch = s.CreateObject("Touch");
                Move = s.CreateObject("MoveStick", touch.Transform).AddComponent<OnScreenStick>();
                // The two sticks differ in rectangle (x 70 against 1470) and in local position (x
                // 1 against 9), so a swap can be checked on both.
                Move.rect = new Vector4(70, 640, 380, 380);
                Move.Transform.LocalPosition = new Vector3(1, 0, 0);
                Look = s.CreateObject("LookStick", touch.Transform).AddComponent<OnScreenStick>();
                Look.rect = new Vector4(1470, 640, 380, 380);
                Look.Transform.LocalPosition = new Vector3(9, 0, 0);

                var o = s.CreateObject("Settings");
                Handler = o.AddComponent<SettingsHandler>();
                Menu = o.AddComponent<UI_SettingsMenu>();
                // The handler loads values into the controls through this link; leaving it out
                // gives the case with no menu.
                if (wireMenu) Handler.uiSettingsMenu = Menu;
                Menu.settingsHandler = Handler;
                Menu.postProcessProfilePlayer = PlayerProfile;
                Menu.postProcessProfileMainMenu = MenuProfile;
                Menu.moveJoystick = Move.SceneObject;
                Menu.lookJoystick = Look.SceneObject;
                Menu.soundSlider = Slider(s, -80, 0, -20);
                Menu.sensitivitySlider = Slider(s, 0.5f, 10, 7);
                Menu.fieldOfViewSlider = Slider(s, 50, 100, 90);
                Menu.brightnessSlider = Slider(s, -1, 1, 0.5f);
                Menu.musicVolumeSlider = Slider(s, -80, 0, -10);
                Menu.effectsVolumeSlider = Slider(s, -80, 0, -10);
                Menu.switchLookMoveToggle = Toggle(s, true);
                Menu.vignetteToggle = Toggle(s, false);
                Menu.ambientOcclusionToggle = Toggle(s, true);
                Menu.cameraHeadBobbingToggle = Toggle(s, true);
                Menu.cameraTiltingToggle = Toggle(s, true);
                Menu.invertLookYToggle = Toggle(s, true);
                Menu.fullscreenToggle = Toggle(s, false);
                var d = s.CreateObject("Fps").AddComponent<Dropdown>();
                // The stored setting is the index into this list and not the rate: index 2 is 60
                // and index 5 is 144.
                d.options = ["20", "30", "60", "90", "120", "144"];
                d.value = 5;
                Menu.maxFpsDropdown = d;
                var q = s.CreateObject("Shadows").AddComponent<Dropdown>();
                q.options = ["Low", "Medium", "High"];
                q.value = 2;
                Menu.shadowQualityDropdown = q;
            });
        }

        /// <summary>
        /// Sets the limits before the value, so the value goes into a slider that already has its
        /// range.
        /// </summary>
        private static Slider Slider(Scene s, float min, float max, float value)
        {
            var sl = s.CreateObject("Slider").AddComponent<Slider>();
            sl.minValue = min;
            sl.maxValue = max;
            sl.value = value;
            return sl;
        }

        private static Toggle Toggle(Scene s, bool on)
        {
            var t = s.CreateObject("Toggle").AddComponent<Toggle>();
            t.isOn = on;
            return t;
        }

        /// <summary>
        /// Runs 0.15 s, long enough for the delayed apply and the writing of the keys to have
        /// happened. One Step only gets the values loaded into the controls.
        /// </summary>
        public void Settle() => H.RunSeconds(0.15);
        public KeyValueStore Store => H.Engine.Store;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Uses an empty store and looks twice: after one frame the controls hold the defaults but no
    /// frame rate key exists, and after Settle the engine and the store have followed.
    /// </summary>
    [Fact]
    public void First_run_loads_the_defaults_and_applies_and_writes_every_key_a_tenth_second_later()
    {
        using var f = new Fixture();
        f.H.Step();
        // loaded into the controls at the first frame, nothing applied yet
        Assert.Equal(0f, f.Menu.soundSlider!.value);
        Assert.Equal(3f, f.Menu.sensitivitySlider!.value);
        Assert.True(f.Menu.vignetteToggle!.isOn);
        Assert.False(f.Menu.ambientOcclusionToggle!.isOn);
        Assert.False(f.Menu.switchLookMoveToggle!.isOn);
        Assert.False(f.Menu.cameraHeadBobbingToggle!.isOn);
        Assert.False(f.Menu.cameraTiltingToggle!.isOn);
        // Index 2 is the "60" option, which is why the target frame rate reads 60 further down.
        Assert.Equal(2, f.Menu.maxFpsDropdown!.value);
        Assert.Equal(60f, f.Menu.fieldOfViewSlider!.value);
        // Shows that loading alone does not write; the key appears only with the later apply.
        Assert.False(f.Store.HasKey("maxFpsValue"));

        f.Settle();
        Assert.Equal(60, f.H.Engine.App.TargetFrameRate);
        Assert.True(f.H.Engine.Audio.Mixer.GetFloat("MasterVolume", out var master));
        Assert.Equal(0f, master);
        // The menu holds both profiles, so the player's camera and the main menu's must end up
        // alike although only the first started at 0.9.
        foreach (var p in new[] { f.PlayerProfile, f.MenuProfile })
        {
            Assert.True(p.vignette!.enabled);
            Assert.Equal(0.339f, p.vignette.intensity);
            Assert.False(p.ambientOcclusion!.enabled);
        }
        // With the swap off, applying the settings must leave the sticks where the scene put them.
        Assert.Equal(new Vector3(1, 0, 0), f.Move.Transform.LocalPosition);
        Assert.Equal(new Vector4(70, 640, 380, 380), f.Move.rect);
        Assert.False(f.Bob.Enabled);
        Assert.False(f.Tilt.Enabled);
        // The holder started at height 0.3, so zero here means that switching bobbing off also
        // resets its position.
        Assert.Equal(Vector3.Zero, f.Bob.Transform.LocalPosition);
        foreach (var key in Fixture.EightKeys) Assert.True(f.Store.HasKey(key), key);
        Assert.Equal(60f, f.H.Scene.FindFirst<Camera>()!.fieldOfView);
        Assert.False(f.Menu.InvertLookY);
    }

    /// <summary>
    /// Seeds the store before the scene is built and checks that the values reach controls, engine
    /// and store.
    /// </summary>
    [Fact]
    public void Stored_values_load_with_any_nonzero_toggle_as_on()
    {
        using var f = new Fixture(st =>
        {
            // Neither 0 nor 1, to show that the toggle is read as "not zero" and not as "equal to
            // one".
            st.SetInt("cameraHeadBobbingState", 2);
            st.SetInt("vignetteSaveState", 0);
            // An index: option 4 is "120", so the target becomes 120 while the store keeps 4.
            st.SetInt("maxFpsValue", 4);
            st.SetFloat("sensitivitySaveValue", 5.5f);
            st.SetFloat("fieldOfViewSaveValue", 75f);
        });
        f.Settle();
        Assert.True(f.Menu.cameraHeadBobbingToggle!.isOn);
        Assert.True(f.Bob.Enabled);
        Assert.False(f.PlayerProfile.vignette!.enabled);
        // Switching off clears the intensity as well as the enabled flag; the profile began at
        // 0.9.
        Assert.Equal(0f, f.PlayerProfile.vignette.intensity);
        Assert.Equal(120, f.H.Engine.App.TargetFrameRate);
        Assert.Equal(4, f.Store.GetInt("maxFpsValue", -1));
        Assert.Equal(5.5f, f.Menu.sensitivitySlider!.value);
        Assert.Equal(75f, f.H.Scene.FindFirst<Camera>()!.fieldOfView);
        // the head-bobbing key is written back as the toggle's 1
        Assert.Equal(1, f.Store.GetInt("cameraHeadBobbingState", -1));
    }

    /// <summary>
    /// Pairs a dropdown index with the rate it must give. There are six options, so -1 and 9 lie
    /// outside and fall back to 60.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(5, 144)]
    [InlineData(-1, 60)]
    [InlineData(9, 60)]
    public void Frame_rate_choice_maps_the_index_and_stores_the_index(int index, int fps)
    {
        using var f = new Fixture();
        // Lets the first load and apply finish, so that they cannot overwrite the index set next.
        f.Settle();
        f.Menu.maxFpsDropdown!.value = index;
        f.Menu.SetMaxFPS();
        Assert.Equal(fps, f.H.Engine.App.TargetFrameRate);
        // The index is stored as given even when out of range, so 9 stays 9 while the engine runs
        // at 60. The -99 fallback matches no case, so a missing key fails.
        Assert.Equal(index, f.Store.GetInt("maxFpsValue", -99));
    }

    /// <summary>
    /// Null means that no key is stored. Missing, too large and negative values all come out as
    /// Medium.
    /// </summary>
    [Theory]
    [InlineData(null, ShadowQuality.Medium)]
    [InlineData(0, ShadowQuality.Low)]
    [InlineData(2, ShadowQuality.High)]
    [InlineData(7, ShadowQuality.Medium)]
    [InlineData(-1, ShadowQuality.Medium)]
    public void Shadow_quality_is_loaded_applied_to_the_renderer_and_kept(int? stored, ShadowQuality expected)
    {
        using var f = new Fixture(st => { if (stored is { } v) st.SetInt("shadowQualityValue", v); });
        // Starts the renderer on a quality other than the expected one, so the test passes only if
        // the setting is really applied. Expecting High starts it at Low; anything else starts it
        // at High.
        f.H.Engine.Rendering.ShadowQuality = ShadowQuality.High == expected ? ShadowQuality.Low : ShadowQuality.High;
        f.Settle();
        Assert.Equal((int)expected, f.Menu.shadowQualityDropdown!.value);
        Assert.Equal(expected, f.H.Engine.Rendering.ShadowQuality);
        // Unlike the frame rate, an out-of-range value is corrected in the store too: a stored 7
        // is replaced by the number for Medium.
        Assert.Equal((int)expected, f.Store.GetInt("shadowQualityValue", -99));

        // The second half checks a choice made by the player, going from control to renderer and
        // store.
        f.Menu.shadowQualityDropdown.value = 0;
        f.Menu.SetShadowQuality();
        Assert.Equal(ShadowQuality.Low, f.H.Engine.Rendering.ShadowQuality);
        Assert.Equal(0, f.Store.GetInt("shadowQualityValue", -99));
    }

    /// <summary>
    /// Saving needs only the store, while loading needs the menu whose controls it fills.
    /// </summary>
    [Fact]
    public void Without_a_menu_the_handler_loads_nothing_but_still_saves()
    {
        // Stores 9 while the slider starts at 7, so a load that reached the slider would be seen.
        using var f = new Fixture(st => st.SetFloat("sensitivitySaveValue", 9f), wireMenu: false);
        // Called directly, with no frame run first, so nothing else can have changed the controls.
        f.Handler.LoadSaves();
        Assert.Equal(7f, f.Menu.sensitivitySlider!.value);
        Assert.True(f.Menu.switchLookMoveToggle!.isOn);
        f.Handler.SaveSensitivity(4f);
        Assert.Equal(4f, f.Store.GetFloat("sensitivitySaveValue", 0f));
    }

    /// <summary>
    /// Guards against a swap that adds up errors: after any number of changes the sticks must hold
    /// exactly one of the two starting layouts.
    /// </summary>
    [Fact]
    public void Stick_swap_exchanges_positions_and_touch_rectangles_and_never_drifts()
    {
        using var f = new Fixture();
        f.Settle();
        // Taken after Settle, with the toggle off, so these are the unswapped rectangles.
        var moveRect = f.Move.rect;
        var lookRect = f.Look.rect;
        // Seven is odd, so a toggle that starts off ends on and the sticks end swapped.
        for (int i = 0; i < 7; i++)
        {
            f.Menu.switchLookMoveToggle!.isOn = !f.Menu.switchLookMoveToggle.isOn;
            f.Menu.ChangeLookMovePositionState();
        }
        Assert.True(f.Menu.switchLookMoveToggle!.isOn);
        Assert.Equal(lookRect, f.Move.rect);
        Assert.Equal(moveRect, f.Look.rect);
        // The local position travels with the rectangle: the move stick now has the look stick's x
        // of 9.
        Assert.Equal(new Vector3(9, 0, 0), f.Move.Transform.LocalPosition);
        Assert.Equal(1, f.Store.GetInt("switchMoveLookSaveState", 0));
        // One more change brings both sticks back to where they began.
        f.Menu.switchLookMoveToggle.isOn = false;
        f.Menu.ChangeLookMovePositionState();
        Assert.Equal(moveRect, f.Move.rect);
        Assert.Equal(new Vector3(9, 0, 0), f.Look.Transform.LocalPosition);
    }

    /// <summary>
    /// Seeds the swap before the scene exists and gives the menu neither stick, so it has to find
    /// both in the scene and exchange them without a call from the test.
    /// </summary>
    [Fact]
    public void Stored_swap_is_applied_at_scene_start_and_sticks_are_found_when_not_given()
    {
        // a fresh menu in the same scene without stick references, as the shared prefab has in a level
        var h = new Harness();
        h.Engine.Store.SetInt("switchMoveLookSaveState", 1);
        OnScreenStick move = null!, look = null!;
        h.Build(s =>
        {
            move = s.CreateObject("MoveStick").AddComponent<OnScreenStick>();
            // The control path tells which stick feeds which side; the swap moves the rectangles
            // and the test compares only those.
            move.control = "<Gamepad>/leftStick";
            move.rect = new Vector4(0, 0, 10, 10);
            look = s.CreateObject("LookStick").AddComponent<OnScreenStick>();
            look.control = "<Gamepad>/rightStick";
            look.rect = new Vector4(100, 0, 10, 10);
            var o = s.CreateObject("Settings");
            var handler = o.AddComponent<SettingsHandler>();
            var menu = o.AddComponent<UI_SettingsMenu>();
            handler.uiSettingsMenu = menu;
            menu.settingsHandler = handler;
            // The only control the menu gets. The other sliders, toggles and dropdowns stay null,
            // so loading and applying must cope with missing controls.
            menu.switchLookMoveToggle = s.CreateObject("T").AddComponent<Toggle>();
        });
        h.RunSeconds(0.15);
        // The rectangles started at x 0 and x 100, and each stick now has the other's.
        Assert.Equal(new Vector4(100, 0, 10, 10), move.rect);
        Assert.Equal(new Vector4(0, 0, 10, 10), look.rect);
        h.Dispose();
    }

    /// <summary>
    /// The intensity is not remembered from before: off gives 0 and on gives the fixed 0.339,
    /// whatever the profile held earlier.
    /// </summary>
    [Fact]
    public void Vignette_off_zeroes_it_and_on_restores_the_fixed_intensity()
    {
        using var f = new Fixture();
        f.Settle();
        f.Menu.vignetteToggle!.isOn = false;
        f.Menu.ChangeVignetteState(f.PlayerProfile);
        Assert.Equal(0f, f.PlayerProfile.vignette!.intensity);
        Assert.False(f.PlayerProfile.vignette.enabled);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.Equal(0, f.Store.GetInt("vignetteSaveState", 1));
        f.Menu.vignetteToggle.isOn = true;
        f.Menu.ChangeVignetteState(f.PlayerProfile);
        Assert.Equal(0.339f, f.PlayerProfile.vignette.intensity);
        // a profile without the effect is left alone but the choice is saved
        f.PlayerProfile.vignette = null;
        f.Menu.vignetteToggle.isOn = false;
        f.Menu.ChangeVignetteState(f.PlayerProfile);
        // The choice belongs to the player and not to the profile, so it is stored even with
        // nothing to apply it to.
        Assert.Equal(0, f.Store.GetInt("vignetteSaveState", 1));
    }

    /// <summary>
    /// A pause leaves the time scale at 0. The menu has no handler and no controls here, and no
    /// frame is run, so the reset must come with the scene start itself.
    /// </summary>
    [Fact]
    public void Scene_start_resets_a_frozen_time_scale()
    {
        using var h = new Harness();
        h.Engine.Time.TimeScale = 0f;
        h.Build(s => s.CreateObject("Settings").AddComponent<UI_SettingsMenu>());
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Changes several settings and a key binding, then checks that one reset undoes them in the
    /// engine and in the store.
    /// </summary>
    [Fact]
    public void Extra_settings_apply_and_reset_to_defaults_restores_everything()
    {
        using var f = new Fixture();
        // The first apply must be over, or it could replace the values set below.
        f.Settle();
        f.Menu.musicVolumeSlider!.value = -30f;
        f.Menu.ChangeMusicVolume();
        Assert.Equal(-30f, f.H.Engine.Audio.Mixer.GetGroupVolume("Music"));
        f.Menu.brightnessSlider!.value = 0.4f;
        f.Menu.ChangeBrightness();
        Assert.Equal(0.4f, f.PlayerProfile.colorAdjustments!.brightness);
        f.Menu.fullscreenToggle!.isOn = true;
        f.Menu.ChangeFullscreen();
        Assert.True(f.H.Engine.Window.IsFullscreen);
        f.Menu.invertLookYToggle!.isOn = true;
        f.Menu.ChangeInvertLookY();
        // An override on the first Jump binding, made outside the menu, to show that the reset
        // covers key bindings too.
        f.H.Engine.Input.Rebind("Player/Jump", 0, "<Keyboard>/j");

        f.Menu.ResetToDefaults();
        Assert.False(f.H.Engine.Window.IsFullscreen);
        Assert.Equal(0f, f.H.Engine.Audio.Mixer.GetGroupVolume("Music"));
        Assert.Equal(0f, f.PlayerProfile.colorAdjustments.brightness);
        // The fallbacks in these reads differ from the expected defaults, so each key must really
        // be stored after the reset.
        Assert.Equal(0, f.Store.GetInt("invertLookYSaveState", -1));
        Assert.Equal(3f, f.Store.GetFloat("sensitivitySaveValue", 0f));
        Assert.Equal(2, f.Store.GetInt("maxFpsValue", -1));
        // A null override means that the action is back on its own binding.
        Assert.Null(f.H.Engine.Input.FindAction("Player/Jump")!.Bindings[0].OverridePath);
    }

    /// <summary>
    /// Follows a focus change from the window to the pause screen, with a few focused frames first
    /// to show that the pause does not come by itself.
    /// </summary>
    [Fact]
    public void Losing_window_focus_pauses_a_level_once()
    {
        using var h = new Harness();
        // The harness runs with a NullWindow, whose focus the test can set by hand.
        var window = (NullWindow)h.Engine.Window;
        UI_MenuScreens screens = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Screens");
            screens = o.AddComponent<UI_MenuScreens>();
            screens.pauseScreen = s.CreateObject("Pause");
            screens.pauseScreen.SetActive(false);
            o.AddComponent<PauseOnFocusLoss>();
        });
        h.RunFrames(3);
        Assert.False(screens.isInPause);
        window.IsFocused = false;
        // One step is enough for the loss of focus to be noticed.
        h.Step();
        Assert.True(screens.isInPause);
        // The pause freezes time as well as showing the screen.
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.True(screens.pauseScreen!.ActiveSelf);
    }

    /// <summary>
    /// Covers the case where the key that pressed the rebind button is still down when listening
    /// starts; it must not become the new binding.
    /// </summary>
    [Fact]
    public void Key_rebind_takes_the_next_key_but_not_the_one_that_pressed_it()
    {
        var devices = new ScriptedInputDevices();
        // Scripted devices let the test decide on which frame each key goes down or up.
        using var h = new Harness(new EngineOptions { InputDevices = devices });
        UI_KeyRebind rebind = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Rebind");
            rebind = o.AddComponent<UI_KeyRebind>();
            rebind.actionName = "Player/Jump";
            rebind.keyLabel = o.AddComponent<Text>();
            rebind.prompt = s.CreateObject("Prompt");
            rebind.prompt.SetActive(false);
        });
        h.Step();
        // Before any rebinding the label shows the action's present key.
        Assert.Equal("SPACE", rebind.keyLabel!.text);
        // Enter goes down one frame before listening begins and stays down, as when the button is
        // pressed from the keyboard.
        devices.Press(Key.Enter);
        h.Step();
        rebind.StartListening();
        h.Step();
        // Still listening, so the held Enter was passed over.
        Assert.True(rebind.isListening);
        Assert.True(rebind.prompt!.ActiveSelf, "the prompt says what to do while a key is awaited");
        devices.Release(Key.Enter);
        h.Step();
        // The first key newly pressed while listening is the one that is taken.
        devices.Press(Key.J);
        h.Step();
        Assert.False(rebind.isListening);
        Assert.False(rebind.prompt.ActiveSelf);
        Assert.Equal("J", rebind.keyLabel.text);
        // Stored as an override on the first binding, in the form of a control path, while the
        // label shows only the key name.
        Assert.Equal("<Keyboard>/j", h.Engine.Input.FindAction("Player/Jump")!.Bindings[0].OverridePath);
    }

    /// <summary>
    /// Each row gives range, value, style and expected text. Percent is the place within the range:
    /// -20 in -80 to 0 is 60 of 80, so 75 %. The signed style puts a plus before positive values,
    /// but 0.001 rounds to 0.0 and gets no sign.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 3f, "decimal", "3.0")]
    [InlineData(50f, 100f, 75f, "whole", "75")]
    [InlineData(-1f, 1f, 0.2f, "signed", "+0.2")]
    [InlineData(-1f, 1f, -0.3f, "signed", "-0.3")]
    [InlineData(-1f, 1f, 0.001f, "signed", "0.0")]
    [InlineData(-80f, 0f, -20f, "percent", "75 %")]
    [InlineData(-80f, 0f, -80f, "percent", "0 %")]
    public void A_slider_value_reads_as_the_player_thinks_of_it(float min, float max, float value, string style, string shown)
    {
        // The formatter needs only the slider's numbers, so no scene is built.
        var s = new Slider { minValue = min, maxValue = max, value = value };
        Assert.Equal(shown, SliderValueText.Format(s, style));
    }

    /// <summary>
    /// Checks two things on one menu: that a label reads its slider afresh, and that opening a
    /// category leaves only its own page and mark active.
    /// </summary>
    [Fact]
    public void A_slider_label_follows_a_value_set_without_notice_and_the_open_page_keeps_its_tab_marked()
    {
        using var f = new Fixture();
        Text label = null!;
        var marks = new SceneObject[3];
        var pages = new SceneObject[3];
        // Runs before the first scene has taken a step, so the fixture's menu has not loaded its
        // defaults yet.
        f.H.Build(s =>
        {
            var o = s.CreateObject("Value");
            label = o.AddComponent<Text>();
            var v = o.AddComponent<SliderValueText>();
            v.slider = f.Menu.fieldOfViewSlider;
            v.label = label;
            v.style = "whole";
            v.suffix = "\u00b0";
            for (int i = 0; i < 3; i++)
            {
                marks[i] = s.CreateObject("Mark" + i);
                pages[i] = s.CreateObject("Page" + i);
            }
        });
        (f.Menu.mainTabMark, f.Menu.graphicsTabMark, f.Menu.audioTabMark) = (marks[0], marks[1], marks[2]);
        (f.Menu.mainCategory, f.Menu.graphicsCategory, f.Menu.audioCategory) = (pages[0], pages[1], pages[2]);
        // The slider still holds the fixture's 90 after this and not the default 60, as the next
        // check expects; the 60 comes only with the reset.
        f.Settle();
        Assert.Equal("90\u00b0", label.text);
        f.Menu.ResetToDefaults();
        f.H.Step();
        Assert.Equal("60\u00b0", label.text);
        // Raises no change event, so a label that only listened for changes would stay at 60.
        f.Menu.fieldOfViewSlider!.SetValueWithoutNotify(85);
        f.H.Step();
        Assert.Equal("85\u00b0", label.text);

        f.Menu.OpenGraphicsCategory();
        // The arrays run main, graphics, audio, so the one true value must be in the middle.
        Assert.Equal([false, true, false], marks.Select(m => m.ActiveSelf));
        Assert.Equal([false, true, false], pages.Select(m => m.ActiveSelf));
        f.Menu.OpenAudioCategory();
        Assert.Equal([false, false, true], marks.Select(m => m.ActiveSelf));
    }
}
