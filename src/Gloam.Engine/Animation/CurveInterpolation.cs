/*
 * Chooses whether ClipCurve.Evaluate joins keys by straight lines or by smooth tangents.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public enum CurveInterpolation { Linear, Hermite }
