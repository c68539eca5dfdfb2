using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>The table of footstep sounds by surface.</summary>
public class FootstepSounds : Behaviour
{
    public List<Footstep> footsteps = new();
}
