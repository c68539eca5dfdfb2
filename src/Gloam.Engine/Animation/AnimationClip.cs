/*
 * Holds one clip as Reader.ReadClip builds it: length above 0, events sorted by time within that
 * length.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public sealed class AnimationClip
{
    public required string Name { get; init; }
    public required float Length { get; init; }
    public bool Loop { get; init; }
    public required ClipCurve[] Curves { get; init; }
    public required ClipEvent[] Events { get; init; }
}
