/*
 * Offers two kinds of audio interpolation; Cubic is the zero value, so an unset field means Cubic.
 */
using System.Numerics;

namespace Gloam.Engine.Audio;

public enum AudioInterpolation { Cubic, Linear }
