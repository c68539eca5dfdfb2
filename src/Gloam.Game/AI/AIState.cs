/*
 * Names the enemy's current mode, which movement, voice and chase music branch on.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

public enum AIState { None = 0, Patrols = 1, ChasingPlayer = 2 }
