using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>A rope point as an object of its own; kept for level data that places one, the simulation does not use it.</summary>
public class RopeSegment : Behaviour
{
    public Vector3 velocity;

    public void Initialize(Vector3 position)
    {
        Transform.Position = position;
        velocity = Vector3.Zero;
    }
}
