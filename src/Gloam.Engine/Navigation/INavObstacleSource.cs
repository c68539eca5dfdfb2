using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Implemented by static colliders so a level can be turned into navigation without this layer knowing
/// about physics. Called once when the level loads.
/// </summary>
public interface INavObstacleSource
{
    void CollectNavGeometry(NavBuildInput input);
}
