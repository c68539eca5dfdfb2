/*
 * Pairs a parameter, as an index into the controller's Parameters, with a test mode and threshold.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);
