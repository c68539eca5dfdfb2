using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public sealed class Envelope
{
    public float A { get; set; } = 0.005f;
    public float H { get; set; }
    public float D { get; set; } = 0.1f;
    public float S { get; set; } = 1f;
    public float R { get; set; } = 0.05f;
    /// <summary>Curvature of decay and release: 1 linear, higher falls faster at first.</summary>
    public float Curve { get; set; } = 2f;
}
