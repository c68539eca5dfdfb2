/*
 * Ends the level when LoadScene is called: progress is stored first, a menu screen of the same
 * scene is told, then ChangeLevelSteps does the timed part. Its first MoveNext changes the time
 * scale, starts the fade and sound and yields a wait; the second restores the time scale and loads
 * the scene. levelIsChanging is set by the first call and not cleared here, so later calls return
 * at once.
 */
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

    private string? _passedKey;
    private readonly ChangeLevelSteps _change;

    public NextLevel_Trigger() => _change = new ChangeLevelSteps(this);

    protected override void OnCreate() => _passedKey = Scene.Name + "_PASSED";

    public void LoadScene()
    {
        if (levelIsChanging) return;
        levelIsChanging = true;
        SaveSceneProgression();
        EnableEndGameScreenInMainMenu();
        if (UI_MenuScreens.UIMenuScreens is { IsDestroyed: false } screens && screens.Scene == Scene) screens.LevelExitStarted();
        StartRoutine(_change);
    }

    /// <summary>
    /// OnCreate normally builds the key; ??= covers a call that comes before it. A scene named
    /// "Cellar" is stored as "Cellar_PASSED".
    /// </summary>
    public void SaveSceneProgression() => Store.SetInt(_passedKey ??= Scene.Name + "_PASSED", 1);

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

    /// <summary>Freezes, fades to black and plays the exit sound, then after real seconds loads the next scene.</summary>
    private sealed class ChangeLevelSteps(NextLevel_Trigger owner) : RoutineSteps
    {
        private bool _waited;

        protected override void Restart() => _waited = false;

        public override bool MoveNext()
        {
            var o = owner;
            if (!_waited)
            {
                o.Time.TimeScale = o.timeScaleOnStartChangeLevel;
                UI_FadeScreen.UIFadeScreen?.FadeIn(o.timeFadingIn);
                o.PlayChangeLevelSound();
                _waited = true;
                // The time scale set above is 0 by default, and a wait in scaled time would then
                // not run out, so this one counts real seconds.
                return Yield(Wait.ForRealSeconds(o.waitToChangeLevel));
            }
            // Ends the freeze before the load is asked for; nothing else in this class puts the
            // scale back.
            o.Time.TimeScale = 1f;
            o.Scenes.LoadScene(o.sceneNameToLoad);
            return false;
        }
    }
}
