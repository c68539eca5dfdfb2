using System.Numerics;

namespace Gloam.Engine.Timeline;

/// <summary>What happens when the time reaches the end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stay on the last frame, still playing.</summary>
    Hold,
    /// <summary>Start over from 0.</summary>
    Loop,
    /// <summary>Stop: time back to 0, the <see cref="TimelineDirector.stopped"/> event raised.</summary>
    None,
}
