using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Game;

/// <summary>What a floor is made of, for the sound of a step on it. Default is bare concrete.</summary>
public enum MaterialType { Default = 0, Wood = 1, Metal = 2, Stone = 3, Earth = 4, Water = 5, Carpet = 6 }
