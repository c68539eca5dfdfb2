using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

/// <summary>A feedback echo on the whole clip: its time, how long it rings, how much is heard, how dark it is.</summary>
public sealed class EchoDelay
{
    public float Time { get; set; } = 0.3f;
    public float Feedback { get; set; } = 0.4f;
    public float Mix { get; set; } = 0.3f;
    /// <summary>Low-pass on the echoes, Hz.</summary>
    public float Tone { get; set; } = 3000f;
}
