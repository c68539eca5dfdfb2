using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>The level's sound scene: ambience, music, one chase track shared by all enemies, failure music.</summary>
public class AmbienceManager : Behaviour
{
    public static AmbienceManager AmbienceManagerInstance { get => SceneInstance<AmbienceManager>.Value!; set => SceneInstance<AmbienceManager>.Value = value; }

    public AudioSource? ambient;
    public AudioSource? music;
    public AudioSource? detectPlayerEmitter;
    public AudioSource? chaseMusicEmitter;
    public AudioSource? levelFailedMusic;
    public AudioSource? stopChaseEmitter;
    public List<AI> allAI = new();
    public bool chaseMusicPlaying;

    protected override void OnCreate() => AmbienceManagerInstance = this;

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        if (AmbienceManagerInstance == this) AmbienceManagerInstance = null!;
    }

    public void PlayChaseMusic()
    {
        if (chaseMusicPlaying || !CanChangeSoundsState()) return;
        detectPlayerEmitter?.Play();
        chaseMusicEmitter?.Play();
        chaseMusicPlaying = true;
    }

    public void StopChaseMusic()
    {
        if (!chaseMusicPlaying || !CanChangeSoundsState()) return;
        chaseMusicEmitter?.Stop();
        stopChaseEmitter?.Play();
        chaseMusicPlaying = false;
    }

    public void DisableSounds()
    {
        music?.SceneObject.SetActive(false);
        detectPlayerEmitter?.SceneObject.SetActive(false);
        chaseMusicEmitter?.SceneObject.SetActive(false);
        stopChaseEmitter?.SceneObject.SetActive(false);
    }

    public void ChangeAmbientState(bool state) => ambient?.SceneObject.SetActive(state);

    public void PlayLevelFailedMusic() => levelFailedMusic?.Play();

    private bool CanChangeSoundsState()
    {
        foreach (var ai in allAI)
            if (ai != null && ai.AIState == AIState.ChasingPlayer) return false;
        return true;
    }
}

/// <summary>Random clips at random pauses, each pause counted from the end of the last sound.</summary>
public class RandomAudio : Behaviour
{
    public System.Numerics.Vector2 delay = new(5f, 12f);
    public AudioSource? soundEmitter;
    public List<SoundClip> sounds = new();

    private Routine? _cycle;

    protected override void OnStart()
    {
        if (sounds.Count > 0) _cycle = StartRoutine(PlaySoundRoutine());
    }

    public void PlaySound()
    {
        if (soundEmitter == null || sounds.Count == 0) return;
        soundEmitter.clip = sounds[GetRandomSoundIndex()];
        soundEmitter.Play();
    }

    public void StopPlay()
    {
        StopRoutine(_cycle);
        _cycle = null;
    }

    private IEnumerator<Wait> PlaySoundRoutine()
    {
        while (true)
        {
            yield return Wait.ForSeconds(GetRandomDelay());
            PlaySound();
            var emitter = soundEmitter;
            while (emitter != null && emitter.IsPlaying) yield return Wait.NextFrame;
        }
    }

    private float GetRandomDelay() => Random.Range(delay.X, delay.Y);
    private int GetRandomSoundIndex() => Random.Index(sounds.Count);
}

/// <summary>Chooses the level's mixer snapshot when it starts.</summary>
public class AudioMixerEffectsController : Behaviour
{
    public bool effectsState;
    public string audioMixer = "Master";
    public string defaultSnapshot = "Normal";
    public string reverbOnSnapshot = "Underground";

    protected override void OnStart() => EnableEffects(effectsState);

    private void EnableEffects(bool enable) => Audio.Mixer.TransitionTo(enable ? reverbOnSnapshot : defaultSnapshot, 0.1f);
}
