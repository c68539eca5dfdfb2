/*
 * Stores a path's corners in a growing buffer that FindPath clears, fills and then marks with a
 * status.
 */
using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>A path as a list of corners, start first. Reused between queries so queries allocate nothing.</summary>
public sealed class NavPath
{
    /// <summary>
    /// Only the first CornerCount entries are valid; later ones may be left from an earlier path.
    /// </summary>
    internal Vector3[] CornerBuffer = new Vector3[64];

    public int CornerCount { get; internal set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public ReadOnlySpan<Vector3> Corners => CornerBuffer.AsSpan(0, CornerCount);

    internal void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        // The 65th corner grows 64 slots to 128 in a new array, so a span taken earlier still
        // shows the old one.
        if (CornerCount == CornerBuffer.Length) Array.Resize(ref CornerBuffer, CornerBuffer.Length * 2);
        CornerBuffer[CornerCount++] = p;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            // Measures in 3D, and gives 0 for fewer than two corners.
            for (int i = 1; i < CornerCount; i++) l += Vector3.Distance(CornerBuffer[i - 1], CornerBuffer[i]);
            return l;
        }
    }

    public void CopyFrom(NavPath other)
    {
        CornerCount = 0;
        for (int i = 0; i < other.CornerCount; i++) Add(other.CornerBuffer[i]);
        Status = other.Status;
    }
}
