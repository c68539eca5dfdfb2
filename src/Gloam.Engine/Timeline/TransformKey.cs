/*
 * Holds one pose key; a null position or rotation leaves that channel unkeyed.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

public readonly record struct TransformKey(double Time, Vector3? Position, Vector3? Rotation);
