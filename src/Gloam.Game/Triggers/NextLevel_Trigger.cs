using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>The level exit: record progress, freeze, fade to black in real time, load the next scene.</summary>
public class NextLevel_Trigger : Behaviour
{
    public string sceneNameToLoad = "";
    public float waitToChangeLevel = 1f;
    public float timeScaleOnStartChangeLevel;
    public float timeFadingIn = 0.35f;
    public bool showEndGameScreenInMainMenu;
    public bool playChangeLevelSounds = true;
    public SoundClip[] changeLevelSounds = [];
    public AudioSource? changeLevelEmitter;
    public bool levelIsChanging;

    public void LoadScene()
    {
        if (levelIsChanging) return;
        levelIsChanging = true;
        SaveSceneProgression();
        EnableEndGameScreenInMainMenu();
        StartRoutine(WaitToChangeLevelRoutine());
    }

    public void SaveSceneProgression() => Store.SetInt(Scene.Name + "_PASSED", 1);

    public void EnableEndGameScreenInMainMenu()
    {
        if (showEndGameScreenInMainMenu) Store.SetInt("ShowEndScreen", 1);
    }

    public void PlayChangeLevelSound()
    {
        if (!playChangeLevelSounds || changeLevelSounds.Length == 0 || changeLevelEmitter == null) return;
        changeLevelEmitter.clip = changeLevelSounds[Random.Index(changeLevelSounds.Length)];
        changeLevelEmitter.Play();
    }

    public IEnumerator<Wait> WaitToChangeLevelRoutine()
    {
        Time.TimeScale = timeScaleOnStartChangeLevel;
        UI_FadeScreen.UIFadeScreen?.FadeIn(timeFadingIn);
        PlayChangeLevelSound();
        yield return Wait.ForRealSeconds(waitToChangeLevel);
        Time.TimeScale = 1f;
        Scenes.LoadScene(sceneNameToLoad);
    }
}
