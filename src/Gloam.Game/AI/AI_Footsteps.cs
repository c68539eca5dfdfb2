/*
 * Plays one randomly picked clip per request on a single emitter.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>Plays the enemy's footsteps when its animations ask for one.</summary>
public class AI_Footsteps : Behaviour
{
    public Gloam.Engine.Audio.AudioSource? footstepsEmitter;
    public List<Gloam.Engine.Audio.SoundClip> footstepsSounds = new();

    public void PlayFootstepSound()
    {
        // A step requested while the previous clip still sounds is dropped, not queued, and an
        // empty list leaves here before an index is drawn from it.
        if (footstepsEmitter == null || footstepsEmitter.IsPlaying || footstepsSounds.Count == 0) return;
        footstepsEmitter.clip = footstepsSounds[Random.Index(footstepsSounds.Count)];
        footstepsEmitter.Play();
    }
}
