using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The one place where settings are written to and read from the store, each under its key and default.</summary>
public class SettingsHandler : Behaviour
{
    public UI_SettingsMenu? uiSettingsMenu;

    public const string SoundVolumeKey = "soundVolumeSaveValue";
    /// <summary>The mouse's look sensitivity (before the pad had its own, the only one: a stored value carries on as the mouse's).</summary>
    public const string SensitivityKey = "sensitivitySaveValue";
    public const string PadSensitivityKey = "padSensitivitySaveValue";
    public const string VignetteKey = "vignetteSaveState";
    public const string AmbientOcclusionKey = "ambientOcclusionSaveState";
    public const string SwitchMoveLookKey = "switchMoveLookSaveState";
    public const string HeadBobbingKey = "cameraHeadBobbingState";
    public const string TiltingKey = "cameraTiltingState";
    public const string MaxFpsKey = "maxFpsValue";
    public const string FieldOfViewKey = "fieldOfViewSaveValue";
    public const string InvertLookYKey = "invertLookYSaveState";
    public const string BrightnessKey = "brightnessSaveValue";
    public const string FullscreenKey = "fullscreenSaveState";
    public const string MusicVolumeKey = "musicVolumeSaveValue";
    public const string EffectsVolumeKey = "effectsVolumeSaveValue";
    // accessibility: 0 keeps the toggles and holds as the controls are specified
    public const string CrouchHoldKey = "crouchHoldSaveState";
    public const string RunHoldKey = "runHoldSaveState";
    public const string HoldToggleKey = "interactToggleSaveState";
    public const string NoiseMeterKey = "noiseMeterSaveState";
    public const string CaptionsKey = "captionsSaveState";
    // comfort: 1 turns the effect off (or the scares down); 0 keeps them as made
    public const string NoCameraShakeKey = "noCameraShakeSaveState";
    public const string NoDeathTurnKey = "noDeathTurnSaveState";
    public const string QuieterScaresKey = "quieterScaresSaveState";
    public const string NoFlickerKey = "noFlickerSaveState";
    public const string ShadowQualityKey = "shadowQualityValue";
    // interface text and captions, in percent of their made size; the caption plates' opacity in percent
    public const string TextSizeKey = "textSizeSaveValue";
    public const string CaptionSizeKey = "captionSizeSaveValue";
    public const string CaptionBackgroundKey = "captionBackgroundSaveValue";
    /// <summary>1 once the brightness screen of the first start was shown (done or skipped).</summary>
    public const string BrightnessCalibratedKey = "brightnessCalibratedState";
    public const float DefaultTextSize = 100f, MinTextSize = 80f, MaxTextSize = 150f;

    public const float DefaultSoundVolume = 0f;
    public const float DefaultSensitivity = 3f;
    /// <summary>The look sensitivity slider's range (the menu generator builds the slider with it).</summary>
    public const float MinSensitivity = 0.5f, MaxSensitivity = 10f;

    /// <summary>A stored sensitivity as the settings menu takes it: outside the slider's range, the default.</summary>
    public static float SensitivityInRange(float stored)
        => float.IsFinite(stored) && stored >= MinSensitivity && stored <= MaxSensitivity ? stored : DefaultSensitivity;
    /// <summary>
    /// The pad's sensitivity as stored; never stored yet (a store from before the pad had its own), the mouse's, so
    /// the look that player had set stays the same on the pad too.
    /// </summary>
    public static float StoredPadSensitivity(Gloam.Engine.KeyValueStore store)
    {
        float mouse = SensitivityInRange(store.GetFloat(SensitivityKey, DefaultSensitivity));
        return store.HasKey(PadSensitivityKey) ? SensitivityInRange(store.GetFloat(PadSensitivityKey, mouse)) : mouse;
    }

    public const int DefaultVignette = 1;
    public const int DefaultMaxFps = 2;
    public const float DefaultFieldOfView = 60f;
    public const float DefaultBrightness = 0f;
    public const float DefaultMusicVolume = 0f;
    public const float DefaultEffectsVolume = 0f;
    /// <summary>Medium: the index of <see cref="Gloam.Engine.Rendering.ShadowQuality.Medium"/> in the dropdown.</summary>
    public const int DefaultShadowQuality = 1;

    public void SaveSoundVolume(float value) => Store.SetFloat(SoundVolumeKey, value);
    public void SaveSensitivity(float value) => Store.SetFloat(SensitivityKey, value);
    public void SavePadSensitivity(float value) => Store.SetFloat(PadSensitivityKey, value);
    public void SaveVignette(int state) => Store.SetInt(VignetteKey, state);
    public void SaveAmbientOcclusion(int state) => Store.SetInt(AmbientOcclusionKey, state);
    public void SaveSwitchMoveLook(int state) => Store.SetInt(SwitchMoveLookKey, state);
    public void SaveCameraHeadBobbing(int state) => Store.SetInt(HeadBobbingKey, state);
    public void SaveCameraTilting(int state) => Store.SetInt(TiltingKey, state);
    public void SaveMaxFps(int state) => Store.SetInt(MaxFpsKey, state);
    public void SaveFieldOfView(float value) => Store.SetFloat(FieldOfViewKey, value);
    public void SaveInvertLookY(int state) => Store.SetInt(InvertLookYKey, state);
    public void SaveBrightness(float value) => Store.SetFloat(BrightnessKey, value);
    public void SaveFullscreen(int state) => Store.SetInt(FullscreenKey, state);
    public void SaveMusicVolume(float value) => Store.SetFloat(MusicVolumeKey, value);
    public void SaveEffectsVolume(float value) => Store.SetFloat(EffectsVolumeKey, value);
    public void SaveShadowQuality(int state) => Store.SetInt(ShadowQualityKey, state);

    public void LoadSoundVolume()
    {
        // The pattern matches only when both the menu and this slider exist, so a menu lacking one
        // control still gets its others loaded.
        if (uiSettingsMenu?.soundSlider is { } s) s.SetValueWithoutNotify(LoadInRange(SoundVolumeKey, DefaultSoundVolume, s));
    }

    public void LoadSensitivity()
    {
        if (uiSettingsMenu?.sensitivitySlider is { } s) s.SetValueWithoutNotify(LoadInRange(SensitivityKey, DefaultSensitivity, s));
    }

    public void LoadPadSensitivity()
    {
        if (uiSettingsMenu?.padSensitivitySlider is { } s) s.SetValueWithoutNotify(StoredPadSensitivity(Store));
    }

    public void LoadVignette()
    {
        if (uiSettingsMenu?.vignetteToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(VignetteKey, DefaultVignette) != 0);
    }

    public void LoadAmbientOcclusion()
    {
        if (uiSettingsMenu?.ambientOcclusionToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(AmbientOcclusionKey, 0) != 0);
    }

    public void LoadSwitchMoveLook()
    {
        if (uiSettingsMenu?.switchLookMoveToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(SwitchMoveLookKey, 0) != 0);
    }

    public void LoadCameraHeadBobbing()
    {
        if (uiSettingsMenu?.cameraHeadBobbingToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(HeadBobbingKey, 0) != 0);
    }

    public void LoadCameraTilting()
    {
        if (uiSettingsMenu?.cameraTiltingToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(TiltingKey, 0) != 0);
    }

    public void LoadMaxFps()
    {
        if (uiSettingsMenu?.maxFpsDropdown is { } d) d.SetValueWithoutNotify(LoadChoice(MaxFpsKey, DefaultMaxFps, d));
    }

    public void LoadShadowQuality()
    {
        if (uiSettingsMenu?.shadowQualityDropdown is { } d) d.SetValueWithoutNotify(LoadChoice(ShadowQualityKey, DefaultShadowQuality, d));
    }

    public void LoadFieldOfView()
    {
        if (uiSettingsMenu?.fieldOfViewSlider is { } s) s.SetValueWithoutNotify(LoadInRange(FieldOfViewKey, DefaultFieldOfView, s));
    }

    public void LoadInvertLookY()
    {
        if (uiSettingsMenu?.invertLookYToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(InvertLookYKey, 0) != 0);
    }

    public void LoadBrightness()
    {
        if (uiSettingsMenu?.brightnessSlider is { } s) s.SetValueWithoutNotify(LoadInRange(BrightnessKey, DefaultBrightness, s));
    }

    public void LoadFullscreen()
    {
        if (uiSettingsMenu?.fullscreenToggle is { } t) t.SetIsOnWithoutNotify(Store.GetInt(FullscreenKey, 0) != 0);
    }

    public void LoadMusicVolume()
    {
        if (uiSettingsMenu?.musicVolumeSlider is { } s) s.SetValueWithoutNotify(LoadInRange(MusicVolumeKey, DefaultMusicVolume, s));
    }

    public void LoadEffectsVolume()
    {
        if (uiSettingsMenu?.effectsVolumeSlider is { } s) s.SetValueWithoutNotify(LoadInRange(EffectsVolumeKey, DefaultEffectsVolume, s));
    }

    // a hand-edited or damaged file may hold anything the store can read: a value its control cannot show
    // falls back to the default, and only that key does (clamping would turn a wild volume into full volume);
    // toggles need nothing: any int reads as off or on, and a value of another kind is the store's default
    private float LoadInRange(string key, float defaultValue, Gloam.Engine.Ui.Slider slider)
    {
        float v = Store.GetFloat(key, defaultValue);
        // Sorting the two ends keeps the test below right for a slider whose minValue is the
        // larger; unsorted, it would reject every value.
        float lo = MathF.Min(slider.minValue, slider.maxValue), hi = MathF.Max(slider.minValue, slider.maxValue);
        // Both ends count as in range. On a slider from 40 to 90 a stored 90 is kept, while 500
        // gives the field of view's default of 60. The default is returned unchecked, so it has to
        // fit the slider.
        return float.IsFinite(v) && v >= lo && v <= hi ? v : defaultValue;
    }

    // booleans are stored as integers and any non-zero one reads as on
    private int LoadState(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <summary>
    /// Accepts the stored number only as an index into the options: with four of them, 3 is kept,
    /// while 4 or -1 gives the default. An empty list has no upper bound to test, so any
    /// non-negative index passes.
    /// </summary>
    private int LoadChoice(string key, int defaultValue, Gloam.Engine.Ui.Dropdown dropdown)
    {
        int v = Store.GetInt(key, defaultValue);
        return v >= 0 && (dropdown.options.Count == 0 || v < dropdown.options.Count) ? v : defaultValue;
    }

    public void LoadSaves()
    {
        if (!CheckNullRefUiSettingsMenu()) return;
        LoadSoundVolume();
        LoadSensitivity();
        LoadPadSensitivity();
        LoadVignette();
        LoadAmbientOcclusion();
        LoadSwitchMoveLook();
        LoadCameraHeadBobbing();
        LoadCameraTilting();
        LoadMaxFps();
        LoadShadowQuality();
        LoadFieldOfView();
        LoadInvertLookY();
        LoadBrightness();
        LoadFullscreen();
        LoadMusicVolume();
        LoadEffectsVolume();
    }

    /// <summary>
    /// These four take a raw key and skip the control checks, so a stored 500 comes back as 500
    /// even where a load method would show the default. The argument's type picks the overload: 1
    /// is stored as an int, 1f as a float.
    /// </summary>
    public void SaveParameter(string name, int value) => Store.SetInt(name, value);
    public void SaveParameter(string name, float value) => Store.SetFloat(name, value);
    public int GetIntParameter(string name, int defaultValue) => Store.GetInt(name, defaultValue);
    public float GetFloatParameter(string name, float defaultValue) => Store.GetFloat(name, defaultValue);

    /// <summary>
    /// True means the menu is present, the opposite of what the name suggests.
    /// </summary>
    public bool CheckNullRefUiSettingsMenu() => uiSettingsMenu != null;
}
