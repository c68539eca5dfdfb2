using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>
/// Turns the scares down (the stings, the shrieks, the chase scream, a door smashed in) by about 10 dB while the
/// player asks for quieter scares; every other sound stays as made. The setting is read as each sound starts.
/// </summary>
public class QuieterScares : Behaviour
{
    /// <summary>About -10 dB.</summary>
    public const float Gain = 0.316f;

    private static readonly string[] Scares = { "scare_scream", "stinger_detect", "stinger_chase_end", "enemy_scream", "enemy_door_break", "door_crash" };

    private readonly Dictionary<SoundClip, bool> _isScare = new(ReferenceEqualityComparer.Instance);
    private Func<SoundClip, float>? _gain;

    protected override void OnEnable()
    {
        _gain ??= GainOf;
        Engine.Audio.StartGain = _gain;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Engine.Audio.StartGain, _gain)) Engine.Audio.StartGain = null;
    }

    private float GainOf(SoundClip clip)
    {
        if (Store.GetInt(SettingsHandler.QuieterScaresKey, 0) == 0) return 1f;
        if (!_isScare.TryGetValue(clip, out bool scare))
        {
            var name = SoundNames.Base(clip.Name);
            scare = false;
            foreach (var s in Scares) scare |= name.SequenceEqual(s);
            _isScare[clip] = scare;
        }
        return scare ? Gain : 1f;
    }
}
