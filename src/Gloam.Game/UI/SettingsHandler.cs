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
        if (uiSettingsMenu?.soundSlider is { } s) s.value = Store.GetFloat(SoundVolumeKey, 0f);
    }

    public void LoadSensitivity()
    {
        if (uiSettingsMenu?.sensitivitySlider is { } s) s.value = Store.GetFloat(SensitivityKey, 3f);
    }

    public void LoadVignette()
    {
        if (uiSettingsMenu?.vignetteToggle is { } t) t.isOn = Store.GetInt(VignetteKey, 1) != 0;
    }

    public void LoadAmbientOcclusion()
    {
        if (uiSettingsMenu?.ambientOcclusionToggle is { } t) t.isOn = Store.GetInt(AmbientOcclusionKey, 0) != 0;
    }

    public void LoadSwitchMoveLook()
    {
        if (uiSettingsMenu?.switchLookMoveToggle is { } t) t.isOn = Store.GetInt(SwitchMoveLookKey, 0) != 0;
    }

    public void LoadCameraHeadBobbing()
    {
        if (uiSettingsMenu?.cameraHeadBobbingToggle is { } t) t.isOn = Store.GetInt(HeadBobbingKey, 0) != 0;
    }

    public void LoadCameraTilting()
    {
        if (uiSettingsMenu?.cameraTiltingToggle is { } t) t.isOn = Store.GetInt(TiltingKey, 0) != 0;
    }

    public void LoadMaxFps()
    {
        if (uiSettingsMenu?.maxFpsDropdown is { } d) d.value = Store.GetInt(MaxFpsKey, 2);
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
