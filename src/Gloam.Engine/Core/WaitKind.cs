/*
 * Tags which case a Wait holds; default(Wait) reads as NextFrame.
 */
namespace Gloam.Engine;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, Until, While, Routine }
