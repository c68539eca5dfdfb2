using System.Numerics;
using Gloam.Engine;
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
    public SettingsHandler? settingsHandler;
    public PostProcessProfile? postProcessProfilePlayer;
    public PostProcessProfile? postProcessProfileMainMenu;
    public string masterAudioMixer = "Master";
    public HeadBobbing? headBobbing;
    public HeadTilting? headTilting;
    public Slider? soundSlider;
    public Slider? sensitivitySlider;
    public Toggle? switchLookMoveToggle;
    public Toggle? vignetteToggle;
    public Toggle? ambientOcclusionToggle;
    public Toggle? cameraHeadBobbingToggle;
    public Toggle? cameraTiltingToggle;
    public Dropdown? maxFpsDropdown;
    public Vector3 moveJoystickPosition;
    public Vector3 lookJoystickPosition;

    public const float VignetteOnIntensity = 0.339f;
    private static readonly int[] FrameRates = [20, 30, 60, 90, 120, 144];

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        headBobbing = Scene.FindFirst<HeadBobbing>();
        headTilting = headBobbing?.GetComponent<HeadTilting>();
        if (moveJoystick != null && lookJoystick != null)
        {
            moveJoystickPosition = moveJoystick.Transform.LocalPosition;
            lookJoystickPosition = lookJoystick.Transform.LocalPosition;
        }
    }

    protected override void OnStart() => StartRoutine(SetSettingsRoutine());

    private IEnumerator<Wait> SetSettingsRoutine()
    {
        settingsHandler?.LoadSaves();
        yield return Wait.ForSeconds(0.1);
        SetMaxFPS();
        ChangeSoundVolumeValue();
        ChangeSensitivityValue();
        ChangeVignetteState(postProcessProfilePlayer);
        ChangeVignetteState(postProcessProfileMainMenu);
        ChangeAmbientOcclusionState(postProcessProfilePlayer);
        ChangeAmbientOcclusionState(postProcessProfileMainMenu);
        ChangeLookMovePositionState();
        ChangeCameraHeadBobbingState();
        ChangeCameraTiltingState();
    }

    public void OpenMainMenu()
    {
        settingsMenuObject?.SetActive(false);
        mainMenuObject?.SetActive(true);
    }

    public void OpenMainCategory() => ShowCategory(mainCategory, graphicsCategory, audioCategory);
    public void OpenGraphicsCategory() => ShowCategory(graphicsCategory, mainCategory, audioCategory);
    public void OpenAudioCategory() => ShowCategory(audioCategory, mainCategory, graphicsCategory);

    private static void ShowCategory(SceneObject? show, SceneObject? hideA, SceneObject? hideB)
    {
        hideA?.SetActive(false);
        hideB?.SetActive(false);
        show?.SetActive(true);
    }

    public void ChangeSoundVolumeValue()
    {
        float v = soundSlider?.value ?? 0f;
        Audio.Mixer.SetFloat("MasterVolume", v);
        settingsHandler?.SaveSoundVolume(v);
    }

    public void ChangeSensitivityValue() => settingsHandler?.SaveSensitivity(sensitivitySlider?.value ?? 3f);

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
        settingsHandler?.SaveSwitchMoveLook(on ? 1 : 0);
        SwitchLookMovePosition();
    }

    public void SwitchLookMovePosition()
    {
        if (moveJoystick == null || lookJoystick == null) return;
        bool on = switchLookMoveToggle?.isOn ?? false;
        moveJoystick.Transform.LocalPosition = on ? lookJoystickPosition : moveJoystickPosition;
        lookJoystick.Transform.LocalPosition = on ? moveJoystickPosition : lookJoystickPosition;
    }

    public void SetMaxFPS()
    {
        int index = maxFpsDropdown?.value ?? 2;
        App.TargetFrameRate = index >= 0 && index < FrameRates.Length ? FrameRates[index] : 60;
        settingsHandler?.SaveMaxFps(index);
    }
}
