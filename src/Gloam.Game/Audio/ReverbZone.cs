using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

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
