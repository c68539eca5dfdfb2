/*
 * Separates the playback states: Paused keeps the current time, Stopped rewinds it to 0.
 */
using System.Numerics;

namespace Gloam.Engine.Timeline;

public enum DirectorState { Stopped, Playing, Paused }
