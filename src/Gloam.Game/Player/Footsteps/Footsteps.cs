using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>What a floor is made of, for the sound of a step on it. Default is bare concrete.</summary>
public enum MaterialType { Default = 0, Wood = 1, Metal = 2, Stone = 3, Earth = 4, Water = 5, Carpet = 6 }

/// <summary>Marks a ground object with its surface kind; unmarked ground is Default.</summary>
public class FootstepMaterialSurface : Behaviour
{
    public MaterialType materialType = MaterialType.Default;
}

/// <summary>The footstep sounds of one surface kind.</summary>
public sealed class Footstep
{
    public MaterialType materialType = MaterialType.Default;
    public List<SoundClip> normalFootsteps = new();
    public List<SoundClip> crouchingFootsteps = new();
    public float normalFootstepsVolume = 1f;
    public float crouchFootstepsVolume = 0.25f;
}

/// <summary>The table of footstep sounds by surface.</summary>
public class FootstepSounds : Behaviour
{
    public List<Footstep> footsteps = new();
}
