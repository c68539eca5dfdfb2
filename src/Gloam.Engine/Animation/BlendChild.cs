/*
 * Places a clip, by index into the controller's Clips, on a blend's threshold axis.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

public readonly record struct BlendChild(int Clip, float Threshold);
