/*
 * Pairs one MaterialType with its clip lists and volumes, kept apart for normal and crouching
 * steps; crouching defaults to a quarter volume.
 */
using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>The footstep sounds of one surface kind.</summary>
public sealed class Footstep
{
    public MaterialType materialType = MaterialType.Default;
    public List<SoundClip> normalFootsteps = new();
    public List<SoundClip> crouchingFootsteps = new();
    public float normalFootstepsVolume = 1f;
    public float crouchFootstepsVolume = 0.25f;
}
