/*
 * Moves the mixer, once at start, to the snapshot that effectsState selects.
 */
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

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

    /// <summary>
    /// The transition takes 0.1 seconds. CurrentSnapshot reads the field afresh, so changing
    /// effectsState later alters that property but does not move the mixer.
    /// </summary>
    private void EnableEffects(bool enable) => Audio.Mixer.TransitionTo(enable ? reverbOnSnapshot : defaultSnapshot, 0.1f);
}
