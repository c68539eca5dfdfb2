/*
 * Describes one controller input; a number default such as 2.7 fills both fields, as 2.7 and 2.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public sealed class AnimatorParameter
{
    public required string Name { get; init; }
    public required int Hash { get; init; }
    public required AnimatorParameterType Type { get; init; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
}
