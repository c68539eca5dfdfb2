/*
 * Drives the settings panel, where the controls themselves are the source of truth: a change
 * method reads its control, applies the value to the engine, scene or profile, and stores it
 * through the settings handler. At start the handler fills the controls silently from the store,
 * and a short wait later ApplyAll runs the same change methods over them. Resetting sets the
 * controls to their defaults and goes through ApplyAll too. Full screen differs, because the
 * window can change by itself: once the stored choice has been handled, OnFrame follows the window
 * and updates toggle and store from it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The settings panel. Its controls hold the live values (the motor reads the sensitivity slider every
/// frame); 0.1 s after the scene starts every saved setting is applied and written back.
/// </summary>
public class UI_SettingsMenu : Behaviour
{
    public SceneObject? mainMenuObject;
    public SceneObject? settingsMenuObject;
    public SceneObject? moveJoystick;
    public SceneObject? lookJoystick;
    public SceneObject? mainCategory;
    public SceneObject? graphicsCategory;
    public SceneObject? audioCategory;
    public SceneObject? accessCategory;
    public SceneObject? controlsCategory;
    public SceneObject? comfortCategory;
    /// <summary>Shown under the tab of the open page.</summary>
    public SceneObject? mainTabMark;
    public SceneObject? graphicsTabMark;
    public SceneObject? audioTabMark;
    public SceneObject? accessTabMark;
    public SceneObject? controlsTabMark;
    public SceneObject? comfortTabMark;
    public SettingsHandler? settingsHandler;
    public PostProcessProfile? postProcessProfilePlayer;
    public PostProcessProfile? postProcessProfileMainMenu;
    public string masterAudioMixer = "Master";
    public HeadBobbing? headBobbing;
    public HeadTilting? headTilting;
    public Slider? soundSlider;
    /// <summary>The mouse's look sensitivity (and a finger's); the pad has its own.</summary>
    public Slider? sensitivitySlider;
    public Slider? padSensitivitySlider;
    public Toggle? switchLookMoveToggle;
    public Toggle? vignetteToggle;
    public Toggle? ambientOcclusionToggle;
    public Toggle? cameraHeadBobbingToggle;
    public Toggle? cameraTiltingToggle;
    public Dropdown? maxFpsDropdown;
    /// <summary>Low, Medium, High: shadow map sizes, filter taps and shadowing lamps.</summary>
    public Dropdown? shadowQualityDropdown;
    /// <summary>
    /// The sticks' unswapped places, recorded in OnCreate before any saved swap is applied.
    /// Swapping picks from these two and never from the current positions, so it can be repeated
    /// without drifting.
    /// </summary>
    public Vector3 moveJoystickPosition;
    public Vector3 lookJoystickPosition;

    public Slider? fieldOfViewSlider;
    public Toggle? invertLookYToggle;
    public Slider? brightnessSlider;
    public Toggle? fullscreenToggle;
    public Slider? musicVolumeSlider;
    public Slider? effectsVolumeSlider;
    public string musicGroup = "Music";
    public string effectsGroup = "Effects";

    // the on-screen sticks hit-test and draw from their own canvas rectangle, so that is what must swap
    private Vector4 _moveStickRect;
    private Vector4 _lookStickRect;
    private OnScreenControl? _moveStick;
    private OnScreenControl? _lookStick;

    /// <summary>
    /// Intensity written to a profile while the vignette toggle is on; off writes 0 and disables
    /// the effect as well.
    /// </summary>
    public const float VignetteOnIntensity = 0.339f;
    /// <summary>
    /// Indexed by the frame rate dropdown: 0 gives 20, 2 gives 60, 5 gives 144. The store keeps the
    /// index and not the rate, so reordering this list changes what an already saved choice means.
    /// </summary>
    private static readonly int[] FrameRates = [20, 30, 60, 90, 120, 144];

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        headBobbing = Scene.FindFirst<HeadBobbing>();
        // Tilting is looked up on the object that carries the bobbing. In a scene without bobbing
        // both stay null, and the two camera toggles then only save their state.
        headTilting = headBobbing?.GetComponent<HeadTilting>();
        // one prefab serves the menu and every level: find what the instance was not given
        if (moveJoystick == null && lookJoystick == null) FindSticks();
        postProcessProfilePlayer ??= Scene.FindFirst<PostProcessProfile>(includeInactive: true);
        // A swap needs both sticks. With one missing nothing is recorded here, and
        // SwitchLookMovePosition returns early for the same reason.
        if (moveJoystick != null && lookJoystick != null)
        {
            moveJoystickPosition = moveJoystick.Transform.LocalPosition;
            lookJoystickPosition = lookJoystick.Transform.LocalPosition;
            _moveStick = moveJoystick.GetComponent<OnScreenControl>();
            _lookStick = lookJoystick.GetComponent<OnScreenControl>();
            if (_moveStick != null) _moveStickRect = _moveStick.rect;
            if (_lookStick != null) _lookStickRect = _lookStick.rect;
        }
    }

    /// <summary>
    /// Tells the sticks apart by the end of their control path, whatever device the path starts
    /// with. Inactive sticks count too, and the first match on each side is kept.
    /// </summary>
    private void FindSticks()
    {
        foreach (var stick in Scene.FindAll<OnScreenStick>(includeInactive: true))
        {
            if (stick.control.EndsWith("/leftStick", StringComparison.Ordinal)) moveJoystick ??= stick.SceneObject;
            else if (stick.control.EndsWith("/rightStick", StringComparison.Ordinal)) lookJoystick ??= stick.SceneObject;
        }
    }

    protected override void OnStart() => StartRoutine(SetSettingsRoutine());

    /// <summary>
    /// Loading has to come before applying: ApplyAll writes the controls' values back to the store,
    /// so running it first would replace the player's saved settings with whatever the controls
    /// were built with.
    /// </summary>
    private IEnumerator<Wait> SetSettingsRoutine()
    {
        settingsHandler?.LoadSaves();
        yield return Wait.ForSeconds(0.1);
        ApplyAll(startup: true);
    }

    public void OpenMainMenu()
    {
        settingsMenuObject?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }

    public void OpenMainCategory() => ShowCategory(0);
    public void OpenGraphicsCategory() => ShowCategory(1);
    public void OpenAudioCategory() => ShowCategory(2);
    public void OpenAccessCategory() => ShowCategory(3);
    public void OpenControlsCategory() => ShowCategory(4);
    public void OpenComfortCategory() => ShowCategory(5);

    /// <summary>
    /// Must agree with the Open methods and with the switches in Category and TabMark, whose last
    /// arm takes any index from 5 up.
    /// </summary>
    private const int Categories = 6;

    private SceneObject? Category(int i) => i switch
    {
        0 => mainCategory,
        1 => graphicsCategory,
        2 => audioCategory,
        3 => accessCategory,
        4 => controlsCategory,
        _ => comfortCategory,
    };

    private SceneObject? TabMark(int i) => i switch
    {
        0 => mainTabMark,
        1 => graphicsTabMark,
        2 => audioTabMark,
        3 => accessTabMark,
        4 => controlsTabMark,
        _ => comfortTabMark,
    };

    /// <summary>
    /// Pass 0 hides and pass 1 shows. With open = 2, the first pass skips page 2 and hides 0, 1, 3,
    /// 4 and 5; the second skips all but page 2 and shows it. A page or mark that is not set is
    /// passed over.
    /// </summary>
    private void ShowCategory(int open)
    {
        // hidden pages first, so a focus they held never lands on the page being shown
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Categories; i++)
            {
                bool shown = i == open;
                if (shown != (pass == 1)) continue;
                Category(i)?.SetActive(shown);
                TabMark(i)?.SetActive(shown);
            }
    }

    /// <summary>
    /// Without a slider 0 is applied and also saved, the same value as the handler's default.
    /// </summary>
    public void ChangeSoundVolumeValue()
    {
        float v = soundSlider?.value ?? 0f;
        Audio.Mixer.SetFloat("MasterVolume", v);
        settingsHandler?.SaveSoundVolume(v);
    }

    /// <summary>
    /// Only stores the value, since the look code takes it from the slider directly. The fallback 3
    /// equals the handler's default sensitivity.
    /// </summary>
    public void ChangeSensitivityValue() => settingsHandler?.SaveSensitivity(sensitivitySlider?.value ?? 3f);

    /// <summary>
    /// Without a pad slider nothing is saved, on purpose unlike the mouse's: as long as the pad's
    /// key is absent, the handler's StoredPadSensitivity falls back to the mouse's value. With a
    /// slider, the first ApplyAll writes the key. A stored mouse value of 5 is then copied to the
    /// pad once, and later mouse changes leave the pad alone.
    /// </summary>
    public void ChangePadSensitivityValue()
    {
        if (padSensitivitySlider != null) settingsHandler?.SavePadSensitivity(padSensitivitySlider.value);
    }

    /// <summary>
    /// The toggle's state is saved even when the profile is null or has no vignette, so a scene
    /// lacking one of the two profiles still keeps the choice.
    /// </summary>
    public void ChangeVignetteState(PostProcessProfile? profile)
    {
        bool on = vignetteToggle?.isOn ?? false;
        if (profile?.vignette != null)
        {
            profile.vignette.intensity = on ? VignetteOnIntensity : 0f;
            profile.vignette.enabled = on;
        }
        settingsHandler?.SaveVignette(on ? 1 : 0);
    }

    /// <summary>For a toggle's hook: the shared prefab cannot name the level camera's profile itself.</summary>
    public void ChangeVignetteOnBoth()
    {
        ChangeVignetteState(postProcessProfilePlayer);
        ChangeVignetteState(postProcessProfileMainMenu);
    }

    public void ChangeAmbientOcclusionOnBoth()
    {
        ChangeAmbientOcclusionState(postProcessProfilePlayer);
        ChangeAmbientOcclusionState(postProcessProfileMainMenu);
    }

    public void ChangeAmbientOcclusionState(PostProcessProfile? profile)
    {
        bool on = ambientOcclusionToggle?.isOn ?? false;
        if (profile?.ambientOcclusion != null) profile.ambientOcclusion.enabled = on;
        settingsHandler?.SaveAmbientOcclusion(on ? 1 : 0);
    }

    public void ChangeCameraHeadBobbingState()
    {
        bool on = cameraHeadBobbingToggle?.isOn ?? false;
        settingsHandler?.SaveCameraHeadBobbing(on ? 1 : 0);
        headBobbing?.SetBobbing(on);
    }

    public void ChangeCameraTiltingState()
    {
        bool on = cameraTiltingToggle?.isOn ?? false;
        settingsHandler?.SaveCameraTilting(on ? 1 : 0);
        headTilting?.SetTilting(on);
    }

    public void ChangeLookMovePositionState()
    {
        bool on = switchLookMoveToggle?.isOn ?? false;
        // Saved before the swap is tried, so the choice is kept in scenes without sticks, where
        // SwitchLookMovePosition does nothing.
        settingsHandler?.SaveSwitchMoveLook(on ? 1 : 0);
        SwitchLookMovePosition();
    }

    public void SwitchLookMovePosition()
    {
        if (moveJoystick == null || lookJoystick == null) return;
        bool on = switchLookMoveToggle?.isOn ?? false;
        moveJoystick.Transform.LocalPosition = on ? lookJoystickPosition : moveJoystickPosition;
        lookJoystick.Transform.LocalPosition = on ? moveJoystickPosition : lookJoystickPosition;
        // The canvas rectangles swap as a pair or not at all; moving just one would lay both
        // sticks over the same place.
        if (_moveStick != null && _lookStick != null)
        {
            _moveStick.rect = on ? _lookStickRect : _moveStickRect;
            _lookStick.rect = on ? _moveStickRect : _lookStickRect;
        }
    }

    public void SetMaxFPS()
    {
        int index = maxFpsDropdown?.value ?? 2;
        // An index outside the table gives 60, which is also the rate of the fallback index 2.
        App.TargetFrameRate = index >= 0 && index < FrameRates.Length ? FrameRates[index] : 60;
        settingsHandler?.SaveMaxFps(index);
    }

    public void SetShadowQuality()
    {
        int index = shadowQualityDropdown?.value ?? SettingsHandler.DefaultShadowQuality;
        // Checked before the cast because C# turns any int into an enum value without complaint.
        // The corrected index is what gets saved: 7 becomes 1, Medium. The dropdown's order must
        // follow the enum's.
        if (index < 0 || index > (int)Gloam.Engine.Rendering.ShadowQuality.High) index = SettingsHandler.DefaultShadowQuality;
        Engine.Rendering.ShadowQuality = (Gloam.Engine.Rendering.ShadowQuality)index;
        settingsHandler?.SaveShadowQuality(index);
    }

    public void ChangeFieldOfView()
    {
        float fov = fieldOfViewSlider?.value ?? SettingsHandler.DefaultFieldOfView;
        // Only cameras tagged as main take the player's field of view; others keep their own.
        // Inactive ones are included so that a main camera switched on later already has it.
        foreach (var cam in Scene.FindAll<Camera>(includeInactive: true))
            if (cam.CompareTag("MainCamera")) cam.fieldOfView = fov;
        settingsHandler?.SaveFieldOfView(fov);
    }

    /// <summary>The motor reads this every frame, like the sensitivity slider.</summary>
    public bool InvertLookY => invertLookYToggle?.isOn ?? false;

    /// <summary>
    /// Nothing to apply here, because the motor asks InvertLookY itself; this only stores the
    /// state.
    /// </summary>
    public void ChangeInvertLookY() => settingsHandler?.SaveInvertLookY(InvertLookY ? 1 : 0);

    public void ChangeBrightness()
    {
        float b = brightnessSlider?.value ?? SettingsHandler.DefaultBrightness;
        ApplyBrightness(postProcessProfilePlayer, b);
        ApplyBrightness(postProcessProfileMainMenu, b);
        settingsHandler?.SaveBrightness(b);
    }

    /// <summary>
    /// Switches the colour adjustments on even for brightness 0, so the slider works on a profile
    /// where they were disabled. A profile without them is left alone.
    /// </summary>
    private static void ApplyBrightness(PostProcessProfile? profile, float b)
    {
        if (profile?.colorAdjustments == null) return;
        profile.colorAdjustments.brightness = b;
        profile.colorAdjustments.enabled = true;
    }

    // The stored full-screen choice is applied once a run, by the first scene's menu, and not at all when the
    // window started full screen (the command line wins for its run). From then on the window is the setting:
    // every change, by the toggle or by F11 / Alt+Enter, is saved and shown on the toggle.
    private static readonly ConditionalWeakTable<IWindow, object> StoredFullscreenApplied = new();
    /// <summary>
    /// Watching stays off until the stored choice has been handled. Otherwise a window change
    /// during the wait at start would be saved before that choice was applied.
    /// </summary>
    private bool _watchFullscreen, _seenFullscreen;

    /// <summary>
    /// Expects LoadSaves to have set the toggle from the store, since ChangeFullscreen reads the
    /// toggle. In later scenes the window is already in the table, so the toggle merely takes over
    /// the window's state.
    /// </summary>
    private void ApplyStoredFullscreen()
    {
        var window = Engine.Window;
        if (!StoredFullscreenApplied.TryGetValue(window, out _))
        {
            // Only the key's presence matters; the value is a filler. The table holds its keys
            // weakly, so it does not keep a closed window alive.
            StoredFullscreenApplied.Add(window, StoredFullscreenApplied);
            if (!window.IsFullscreen) ChangeFullscreen();
        }
        // Read again after the possible switch, so that OnFrame does not take the menu's own
        // change for a new one.
        _seenFullscreen = window.IsFullscreen;
        _watchFullscreen = true;
        fullscreenToggle?.SetIsOnWithoutNotify(_seenFullscreen);
    }

    protected override void OnFrame()
    {
        if (!_watchFullscreen) return;
        bool on = Engine.Window.IsFullscreen;
        if (on == _seenFullscreen) return;
        _seenFullscreen = on;
        // Set without notifying, so that showing the window's state does not run the toggle's hook
        // and ask for another change.
        fullscreenToggle?.SetIsOnWithoutNotify(on);
        settingsHandler?.SaveFullscreen(on ? 1 : 0);
    }

    public void ChangeFullscreen()
    {
        bool on = fullscreenToggle?.isOn ?? false;
        var window = Engine.Window;
        // The window offers a flip and not a set, so it is called only when the state differs; an
        // unconditional call would leave full screen when the toggle asks for it.
        if (window.IsFullscreen != on) window.ToggleFullscreen();
        settingsHandler?.SaveFullscreen(on ? 1 : 0);
    }

    public void ChangeMusicVolume()
    {
        float v = musicVolumeSlider?.value ?? SettingsHandler.DefaultMusicVolume;
        Audio.Mixer.SetGroupVolume(musicGroup, v);
        settingsHandler?.SaveMusicVolume(v);
    }

    public void ChangeEffectsVolume()
    {
        float v = effectsVolumeSlider?.value ?? SettingsHandler.DefaultEffectsVolume;
        Audio.Mixer.SetGroupVolume(effectsGroup, v);
        settingsHandler?.SaveEffectsVolume(v);
    }

    /// <summary>Puts every control back to its default, applies and saves it, and drops rebound keys.</summary>
    public void ResetToDefaults()
    {
        // All controls are set silently first and applied together below; with notifications, each
        // hook would apply and save its own setting as well.
        soundSlider?.SetValueWithoutNotify(SettingsHandler.DefaultSoundVolume);
        sensitivitySlider?.SetValueWithoutNotify(SettingsHandler.DefaultSensitivity);
        // The pad gets the fixed default here, not the mouse's value as it does when its key was
        // never stored.
        padSensitivitySlider?.SetValueWithoutNotify(SettingsHandler.DefaultSensitivity);
        vignetteToggle?.SetIsOnWithoutNotify(SettingsHandler.DefaultVignette != 0);
        ambientOcclusionToggle?.SetIsOnWithoutNotify(false);
        switchLookMoveToggle?.SetIsOnWithoutNotify(false);
        cameraHeadBobbingToggle?.SetIsOnWithoutNotify(false);
        cameraTiltingToggle?.SetIsOnWithoutNotify(false);
        maxFpsDropdown?.SetValueWithoutNotify(SettingsHandler.DefaultMaxFps);
        shadowQualityDropdown?.SetValueWithoutNotify(SettingsHandler.DefaultShadowQuality);
        fieldOfViewSlider?.SetValueWithoutNotify(SettingsHandler.DefaultFieldOfView);
        invertLookYToggle?.SetIsOnWithoutNotify(false);
        brightnessSlider?.SetValueWithoutNotify(SettingsHandler.DefaultBrightness);
        // Takes a full-screen window back to windowed, because ApplyAll without startup calls
        // ChangeFullscreen directly.
        fullscreenToggle?.SetIsOnWithoutNotify(false);
        musicVolumeSlider?.SetValueWithoutNotify(SettingsHandler.DefaultMusicVolume);
        effectsVolumeSlider?.SetValueWithoutNotify(SettingsHandler.DefaultEffectsVolume);
        ApplyAll();
        // the rows that keep their own keys (ways to play, comfort, text and caption sizes)
        foreach (var t in Scene.FindAll<SettingToggle>(includeInactive: true)) t.ResetToDefault();
        foreach (var sl in Scene.FindAll<SettingSlider>(includeInactive: true)) sl.ResetToDefault();
        // The bindings are reset and saved before the labels and the controls page refresh, so
        // that these show the default keys and not the dropped ones.
        Input.ResetAllBindings();
        ControlBindings.Save(Engine);
        foreach (var b in Scene.FindAll<UI_KeyRebind>(includeInactive: true)) b.RefreshLabel();
        foreach (var p in Scene.FindAll<UI_ControlsPage>(includeInactive: true)) p.RefreshAll();
    }

    /// <summary>
    /// Also writes each value back, which cleans the store: a saved number its control could not
    /// show was loaded as the default, and that default now replaces it. The controls must hold
    /// their final values before this is called.
    /// </summary>
    private void ApplyAll(bool startup = false)
    {
        SetMaxFPS();
        SetShadowQuality();
        ChangeSoundVolumeValue();
        ChangeSensitivityValue();
        ChangePadSensitivityValue();
        ChangeVignetteState(postProcessProfilePlayer);
        ChangeVignetteState(postProcessProfileMainMenu);
        ChangeAmbientOcclusionState(postProcessProfilePlayer);
        ChangeAmbientOcclusionState(postProcessProfileMainMenu);
        ChangeLookMovePositionState();
        ChangeCameraHeadBobbingState();
        ChangeCameraTiltingState();
        ChangeFieldOfView();
        ChangeInvertLookY();
        ChangeBrightness();
        // At startup the stored choice passes the once-a-run check; a reset is a direct request
        // and changes the window whatever was applied before.
        if (startup) ApplyStoredFullscreen(); else ChangeFullscreen();
        ChangeMusicVolume();
        ChangeEffectsVolume();
    }
}
