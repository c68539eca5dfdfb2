using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>One agent in the debug overlay: its position and its path's corners in <see cref="NavDebugData.Corners"/>.</summary>
public readonly record struct NavDebugAgent(NavAgent Agent, Vector3 Position, int FirstCorner, int CornerCount);
