using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

/// <summary>A room's reverb on the whole clip: how much of it is heard, how large the room, how dull its walls.</summary>
public sealed class RoomReverb
{
    public float Mix { get; set; } = 0.3f;
    public float Room { get; set; } = 0.8f;
    public float Damp { get; set; } = 0.4f;
}
