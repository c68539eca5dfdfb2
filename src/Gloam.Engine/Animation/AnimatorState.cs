using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public sealed class AnimatorState
{
    public required string Name { get; init; }
    public required int Hash { get; init; }
    /// <summary>The single clip, or -1 for a blend state.</summary>
    public int Clip { get; init; } = -1;
    /// <summary>1D blend by a float parameter, children sorted by threshold.</summary>
    public BlendChild[] Blend { get; init; } = [];
    public int BlendParameter { get; init; } = -1;
    public float Speed { get; init; } = 1f;
}
