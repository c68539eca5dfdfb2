using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

/// <summary>One track: what it binds to and its keys, ranges or cues.</summary>
public sealed class TimelineTrack
{
    public required string Name { get; init; }
    public required TimelineTrackKind Kind { get; init; }
    /// <summary>Object path ("Root/Child/...") or "#dataId"; empty for audio tracks that play at fixed points.</summary>
    public string Target
    {
        get => _target;
        init
        {
            _target = value;
            DataId = value.StartsWith('#') ? value[1..] : null;
        }
    }

    private readonly string _target = "";

    /// <summary>The id of a "#dataId" target, cut out once here so binding the track in play allocates nothing.</summary>
    public string? DataId { get; private init; }
    /// <summary>Transform tracks: keys set world pose instead of local.</summary>
    public bool World { get; init; }
    public bool Smooth { get; init; }
    public TransformKey[] Keys { get; init; } = [];
    /// <summary>Activation tracks: the object is active inside any of these [start, end) ranges.</summary>
    public (double Start, double End)[] Ranges { get; init; } = [];
    public SoundCue[] Cues { get; init; } = [];
}
