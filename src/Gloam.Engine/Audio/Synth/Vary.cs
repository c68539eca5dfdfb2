/*
 * Bounds a layer's random variation: Start in seconds of delay, the others as fractions.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public sealed class Vary
{
    public float Freq { get; set; }
    public float Gain { get; set; }
    public float Start { get; set; }
    public float Dur { get; set; }
    public float Filter { get; set; }
}
