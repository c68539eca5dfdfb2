using System.Numerics;

namespace Gloam.Engine.Audio;

/// <summary>
/// A sound emitter on a scene object. Its fields are scene data; the mixer reads them every frame, so they
/// can change while it plays. An emitter on an inactive object, or a disabled one, is silent and will not start.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip Play() starts (by asset name in scene data).</summary>
    public SoundClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate: 2 plays an octave up in half the time. Clamped to [0.05, 8].</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Starts playing whenever the emitter becomes active and enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>0 plays flat in both ears, 1 is fully positioned in the world.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 50f;
    /// <summary>Mixer group the emitter feeds (Master, Music, Ambience, Effects, Interface).</summary>
    public string outputGroup = "Effects";
    public bool mute;
    public AudioInterpolation interpolation = AudioInterpolation.Cubic;

    internal readonly Voice Voice;
    private AudioSystem? _system;

    public AudioSource() => Voice = new Voice { Owner = this };

    /// <summary>True from Play() until the clip ends (never for a paused or stopped emitter).</summary>
    public bool IsPlaying => Voice.Playing && !Voice.Paused;
    public bool IsPaused => Voice.Playing && Voice.Paused;

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackTime
    {
        get => Voice.Clip == null ? 0f : (float)(Voice.Position / Voice.Clip.SampleRate);
        set
        {
            if (Voice.Clip == null || !float.IsFinite(value)) return;
            Voice.Position = Math.Clamp(value * (double)Voice.Clip.SampleRate, 0, Math.Max(0, Voice.Clip.Frames - 1));
        }
    }

    /// <summary>Starts <see cref="clip"/> from its beginning; a sound still playing is cut off.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || clip == null) return;
        System.StartSourceVoice(this);
    }

    public void Stop()
    {
        _system?.StopSource(this);
    }

    public void Pause()
    {
        if (Voice.Playing) Voice.Paused = true;
    }

    public void UnPause()
    {
        Voice.Paused = false;
    }

    /// <summary>Plays a clip over whatever this emitter is doing, with its position, group and pitch; Stop() ends it too.</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShot == null) return;
        System.StartOneShot(this, oneShot, volumeScale);
    }

    private AudioSystem System => _system ??= Engine.Audio;

    protected override void OnCreate() => _system = Engine.Audio;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    internal Vector3 WorldPosition => Transform.Position;
}
