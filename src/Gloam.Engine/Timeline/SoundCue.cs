/*
 * Holds one timed sound; without a position, the director picks a fallback.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

public readonly record struct SoundCue(double Time, string Clip, Vector3? Position);
