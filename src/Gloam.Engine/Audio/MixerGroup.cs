using System.Text.Json;

namespace Gloam.Engine.Audio;

/// <summary>One group of the mixer tree. Its volume is its own dB level; the mix multiplies it down the tree.</summary>
public sealed class MixerGroup
{
    internal MixerGroup(string name, int index, int parent, bool reverbSend)
    {
        Name = name; Index = index; Parent = parent; ReverbSend = reverbSend;
    }

    public string Name { get; }
    public int Index { get; }
    /// <summary>Index of the parent group, -1 for Master.</summary>
    public int Parent { get; }
    /// <summary>Whether the group feeds the reverb send.</summary>
    public bool ReverbSend { get; }

    internal float SnapshotDb, FromDb;
    internal float? OverrideDb;
    public float VolumeDb => OverrideDb ?? SnapshotDb;
}
