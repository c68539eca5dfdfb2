/*
 * Selects how the director applies a track; camera tracks use Transform.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

public enum TimelineTrackKind { Transform, Activation, Audio }
