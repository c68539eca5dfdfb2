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

    protected override void OnCreate()
    {
        AmbienceManagerInstance = this;
        // the layers' levels are made with the level, not at the first chase
        _layerLevel = new float[chaseLayers.Count];
    }

    // a registry left set would keep the whole unloaded level alive
    protected override void OnDestroy()
    {
        // Another manager may have registered since; only the one still registered clears the
        // field.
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

    /// <summary>
    /// True only when no listed enemy is chasing. If two chase and one gives up, the other still
    /// blocks the stop; the track ends when the second gives up and asks.
    /// </summary>
    private bool CanChangeSoundsState()
    {
        foreach (var ai in allAI)
            if (ai != null && ai.AIState == AIState.ChasingPlayer) return false;
        return true;
    }
}
