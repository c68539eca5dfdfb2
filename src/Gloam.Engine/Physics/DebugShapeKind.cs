/*
 * Tells the overlay which geometry fields of a DebugShape to read.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

public enum DebugShapeKind { Box, Sphere, Capsule, Triangle }
