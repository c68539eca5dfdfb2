using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gloam.Engine.Audio;

/// <summary>
/// Hears of sounds as they start: the clip, where it plays (when positioned), how far it carries, and the emitter
/// when the sound is the emitter's own clip (a loop can then be followed while it plays).
/// </summary>
public interface ISoundStarts
{
    void OnSoundStarted(SoundClip clip, Vector3 position, bool positioned, float maxDistance, AudioSource? emitter);
}
