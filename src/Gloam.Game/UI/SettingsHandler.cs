using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The one place where settings are written to and read from the store, each under its key and default.</summary>
public class SettingsHandler : Behaviour
{
    public UI_SettingsMenu? uiSettingsMenu;

    public const string SoundVolumeKey = "soundVolumeSaveValue";
    public const string SensitivityKey = "sensitivitySaveValue";
    public const string VignetteKey = "vignetteSaveState";
    public const string AmbientOcclusionKey = "ambientOcclusionSaveState";
    public const string SwitchMoveLookKey = "switchMoveLookSaveState";
    public const string HeadBobbingKey = "cameraHeadBobbingState";
    public const string TiltingKey = "cameraTiltingState";
    public const string MaxFpsKey = "maxFpsValue";

    public void SaveSoundVolume(float value) => Store.SetFloat(SoundVolumeKey, value);
    public void SaveSensitivity(float value) => Store.SetFloat(SensitivityKey, value);
    public void SaveVignette(int state) => Store.SetInt(VignetteKey, state);
    public void SaveAmbientOcclusion(int state) => Store.SetInt(AmbientOcclusionKey, state);
    public void SaveSwitchMoveLook(int state) => Store.SetInt(SwitchMoveLookKey, state);
    public void SaveCameraHeadBobbing(int state) => Store.SetInt(HeadBobbingKey, state);
    public void SaveCameraTilting(int state) => Store.SetInt(TiltingKey, state);
    public void SaveMaxFps(int state) => Store.SetInt(MaxFpsKey, state);

    public void LoadSoundVolume()
    {
        if (uiSettingsMenu?.soundSlider is { } s) s.value = LoadInRange(SoundVolumeKey, 0f, s);
    }

    public void LoadSensitivity()
    {
        if (uiSettingsMenu?.sensitivitySlider is { } s) s.value = LoadInRange(SensitivityKey, 3f, s);
    }

    public void LoadVignette()
    {
        if (uiSettingsMenu?.vignetteToggle is { } t) t.isOn = LoadState(VignetteKey, 1) != 0;
    }

    public void LoadAmbientOcclusion()
    {
        if (uiSettingsMenu?.ambientOcclusionToggle is { } t) t.isOn = LoadState(AmbientOcclusionKey, 0) != 0;
    }

    public void LoadSwitchMoveLook()
    {
        if (uiSettingsMenu?.switchLookMoveToggle is { } t) t.isOn = LoadState(SwitchMoveLookKey, 0) != 0;
    }

    public void LoadCameraHeadBobbing()
    {
        if (uiSettingsMenu?.cameraHeadBobbingToggle is { } t) t.isOn = LoadState(HeadBobbingKey, 0) != 0;
    }

    public void LoadCameraTilting()
    {
        if (uiSettingsMenu?.cameraTiltingToggle is { } t) t.isOn = LoadState(TiltingKey, 0) != 0;
    }

    public void LoadMaxFps()
    {
        if (uiSettingsMenu?.maxFpsDropdown is { } d)
        {
            int v = Store.GetInt(MaxFpsKey, 2);
            int count = d.options.Count > 0 ? d.options.Count : MaxFpsChoices;
            d.value = v >= 0 && v < count ? v : 2;
        }
    }

    private const int MaxFpsChoices = 6;

    // a hand-edited or damaged file may hold anything the store can read: a value the control cannot show
    // falls back to its default, and only that key does
    private float LoadInRange(string key, float defaultValue, Gloam.Engine.Ui.Slider slider)
    {
        float v = Store.GetFloat(key, defaultValue);
        float lo = MathF.Min(slider.minValue, slider.maxValue), hi = MathF.Max(slider.minValue, slider.maxValue);
        if (!float.IsFinite(v) || v < lo || v > hi) v = defaultValue;
        return slider.ClampValue(v);
    }

    private int LoadState(string key, int defaultValue)
    {
        int v = Store.GetInt(key, defaultValue);
        return v is 0 or 1 ? v : defaultValue;
    }

    public void LoadSaves()
    {
        if (!CheckNullRefUiSettingsMenu()) return;
        LoadSoundVolume();
        LoadSensitivity();
        LoadVignette();
        LoadAmbientOcclusion();
        LoadSwitchMoveLook();
        LoadCameraHeadBobbing();
        LoadCameraTilting();
        LoadMaxFps();
    }

    public void SaveParameter(string name, int value) => Store.SetInt(name, value);
    public void SaveParameter(string name, float value) => Store.SetFloat(name, value);
    public int GetIntParameter(string name, int defaultValue) => Store.GetInt(name, defaultValue);
    public float GetFloatParameter(string name, float defaultValue) => Store.GetFloat(name, defaultValue);

    public bool CheckNullRefUiSettingsMenu() => uiSettingsMenu != null;
}
