using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

/// <summary>A call to a named public method of the animated object's behaviours at a clip time.</summary>
public sealed class ClipEvent
{
    public required float Time { get; init; }
    public required string Function { get; init; }
    public string? StringArgument { get; init; }
    public float? FloatArgument { get; init; }
    public int? IntArgument { get; init; }
}
