using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public sealed class Repeat
{
    public int Count { get; set; } = 1;
    public float Interval { get; set; } = 0.1f;
    /// <summary>Random shift of each hit, seconds.</summary>
    public float Jitter { get; set; }
    /// <summary>Interval multiplier per hit (below 1 speeds up).</summary>
    public float Accel { get; set; } = 1f;
    /// <summary>Gain multiplier per hit.</summary>
    public float Decay { get; set; } = 1f;
}
