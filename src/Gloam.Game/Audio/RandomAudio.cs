using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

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
