using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>Marks a ground object with its surface kind; unmarked ground is Default.</summary>
public class FootstepMaterialSurface : Behaviour
{
    public MaterialType materialType = MaterialType.Default;
}
