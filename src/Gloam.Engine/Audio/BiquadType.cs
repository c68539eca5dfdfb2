/*
 * Selects the coefficient formula in Biquad.Set, where LowPass takes the default branch.
 */
namespace Gloam.Engine.Audio;

public enum BiquadType { LowPass, HighPass, BandPass, Peak, Notch }
