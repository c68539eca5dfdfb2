using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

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
    /// <summary>
    /// The chase's upper layers, the same length as the chase loop and started with it: the second rises as the
    /// nearest chasing enemy comes within <see cref="layerNear"/>.X metres, the third within .Y; after the chase
    /// they fall away over <see cref="layerFade"/> seconds.
    /// </summary>
    public List<AudioSource> chaseLayers = new();
    public System.Numerics.Vector2 layerNear = new(14f, 7f);
    public float layerFade = 2.5f;
    public float layerVolume = 0.9f;

    private float[] _layerLevel = [];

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
        if (_layerLevel.Length != chaseLayers.Count) _layerLevel = new float[chaseLayers.Count];
        for (int i = 0; i < chaseLayers.Count; i++)
        {
            var layer = chaseLayers[i];
            if (layer == null) continue;
            _layerLevel[i] = 0f;
            layer.volume = 0f;
            layer.loop = true;
            layer.Play();
        }
        chaseMusicPlaying = true;
    }

    protected override void OnFrame()
    {
        if (chaseLayers.Count == 0 || _layerLevel.Length != chaseLayers.Count) return;
        float nearest = float.MaxValue;
        if (chaseMusicPlaying)
            foreach (var ai in allAI)
                if (ai != null && ai.AIState == AIState.ChasingPlayer && ai.Player != null)
                    nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(ai.Transform.Position, ai.Player.Transform.Position));
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < chaseLayers.Count; i++)
        {
            var layer = chaseLayers[i];
            if (layer == null || !layer.IsPlaying) continue;
            float reach = i == 0 ? layerNear.X : layerNear.Y;
            // a chase heard but not yet close keeps the layer low; within reach it rises to full
            float want = !chaseMusicPlaying ? 0f : nearest <= reach ? 1f : nearest <= reach * 1.6f ? 0.35f : 0f;
            float rate = want > _layerLevel[i] ? 1f / 1.2f : 1f / MathF.Max(0.1f, layerFade);
            _layerLevel[i] = want > _layerLevel[i] ? MathF.Min(want, _layerLevel[i] + rate * dt) : MathF.Max(want, _layerLevel[i] - rate * dt);
            layer.volume = _layerLevel[i] * layerVolume;
            if (!chaseMusicPlaying && _layerLevel[i] <= 0f) layer.Stop();
        }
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
        foreach (var layer in chaseLayers) layer?.SceneObject.SetActive(false);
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

/// <summary>
/// Random clips at random pauses, each pause counted from the end of the last sound. With <see cref="aroundListener"/>
/// each one comes from somewhere in the dark round the listener, <see cref="distance"/> metres off, never from inside the head.
/// </summary>
public class RandomAudio : Behaviour
{
    public System.Numerics.Vector2 delay = new(5f, 12f);
    public AudioSource? soundEmitter;
    public List<SoundClip> sounds = new();
    public bool aroundListener;
    public System.Numerics.Vector2 distance = new(4f, 10f);
    /// <summary>Height range above the listener's feet (m).</summary>
    public System.Numerics.Vector2 height = new(0.2f, 2.6f);

    private Routine? _cycle;

    protected override void OnStart()
    {
        if (sounds.Count > 0) _cycle = StartRoutine(PlaySoundRoutine());
    }

    public void PlaySound()
    {
        if (soundEmitter == null || sounds.Count == 0) return;
        soundEmitter.clip = sounds[GetRandomSoundIndex()];
        if (aroundListener) PlaceAroundListener(soundEmitter);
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

    private void PlaceAroundListener(AudioSource emitter)
    {
        float angle = Random.Range(0f, MathF.PI * 2f);
        float r = Random.Range(distance.X, distance.Y);
        var ears = Audio.ListenerPosition;
        // the ears are at head height; heights count from the floor under them
        float y = ears.Y - 1.6f + Random.Range(height.X, height.Y);
        emitter.Transform.Position = new System.Numerics.Vector3(ears.X + MathF.Cos(angle) * r, y, ears.Z + MathF.Sin(angle) * r);
        emitter.spatialBlend = 1f;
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

    /// <summary>The snapshot this level chose.</summary>
    public string CurrentSnapshot => effectsState ? reverbOnSnapshot : defaultSnapshot;

    protected override void OnStart() => EnableEffects(effectsState);

    private void EnableEffects(bool enable) => Audio.Mixer.TransitionTo(enable ? reverbOnSnapshot : defaultSnapshot, 0.1f);
}

/// <summary>
/// A place of another kind inside a level (a small safe room off the tunnels, the landing down to the cellar):
/// while the player is inside, the mix takes this kind's snapshot; leaving hands it back to the level's own.
/// </summary>
public class ReverbZone : Behaviour
{
    public string snapshot = "SmallRoom";
    public float fade = 0.8f;

    private static int _inside;

    protected override void OnVolumeEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _inside++;
        Audio.Mixer.TransitionTo(snapshot, fade);
    }

    protected override void OnVolumeExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _inside = Math.Max(0, _inside - 1);
        if (_inside > 0) return;
        var level = Scene.FindFirst<AudioMixerEffectsController>();
        Audio.Mixer.TransitionTo(level?.CurrentSnapshot ?? "Normal", fade);
    }

    protected override void OnDestroy() => _inside = 0;
}
