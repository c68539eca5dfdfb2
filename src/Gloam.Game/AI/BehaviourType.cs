/*
 * Selects what an enemy does while it is not chasing.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

public enum BehaviourType { Standing = 0, PatrolWaypoints = 1, PatrolRandomWaypoints = 2 }
