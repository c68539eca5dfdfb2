using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gloam.Engine.Audio.Synth;

public sealed class Sequence
{
    public float Bpm { get; set; } = 60f;
    /// <summary>"beat note beats [velocity]", e.g. "0 A2 4 0.8"; the note may be "x" for unpitched hits.</summary>
    public List<string> List { get; set; } = new();
    /// <summary>Repeat the list every this many beats, Times times.</summary>
    public float Every { get; set; }
    public int Times { get; set; } = 1;
    /// <summary>Semitones added to every note.</summary>
    public int Transpose { get; set; }
}
