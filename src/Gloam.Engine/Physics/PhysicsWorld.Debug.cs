/*
 * Supplies the debug overlay with recorded rays and collider outlines. RecordRay fills one buffer
 * while LastFrameRays exposes the other, and SwapDebugRays exchanges them at the frame boundary,
 * so readers see a finished set. GetDebugShapes instead reads the current pieces directly.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxDebugRays = 512;
    private DebugRay[] _raysThisFrame = new DebugRay[MaxDebugRays];
    private DebugRay[] _raysLastFrame = new DebugRay[MaxDebugRays];
    private int _rayCountThisFrame, _rayCountLastFrame;

    /// <summary>Record ray casts for the overlay (off by default: it costs a little per ray).</summary>
    public bool RecordDebugRays { get; set; }

    /// <summary>The rays cast during the last complete frame (at most 512).</summary>
    public ReadOnlySpan<DebugRay> LastFrameRays => _raysLastFrame.AsSpan(0, _rayCountLastFrame);

    private void RecordRay(Vector3 origin, Vector3 dir, float length, bool hit, Vector3 point)
    {
        // When the buffer is full, further rays are dropped, so the first 512 of a frame are kept.
        if (!RecordDebugRays || _rayCountThisFrame >= MaxDebugRays) return;
        _raysThisFrame[_rayCountThisFrame++] = new DebugRay
        {
            Origin = origin,
            Direction = dir,
            Length = float.IsFinite(length) ? length : MaxCastDistance,
            Hit = hit,
            HitPoint = point,
        };
    }

    /// <summary>
    /// Swapping reuses both arrays without allocating. A span taken from LastFrameRays earlier then
    /// views the buffer being refilled, so it should not be held across frames.
    /// </summary>
    private void SwapDebugRays()
    {
        (_raysThisFrame, _raysLastFrame) = (_raysLastFrame, _raysThisFrame);
        _rayCountLastFrame = _rayCountThisFrame;
        _rayCountThisFrame = 0;
    }

    /// <summary>Outlines of every collider in the world, appended to <paramref name="into"/>; returns the count added.</summary>
    public int GetDebugShapes(List<DebugShape> into)
    {
        // The list is not cleared, so the starting count is needed to return only what was added
        // here.
        int start = into.Count;
        foreach (var c in _colliders)
        {
            foreach (var p in c.Pieces)
            {
                if (!p.InWorld) continue;
                var s = new DebugShape
                {
                    Center = p.Position,
                    Rotation = p.Rotation,
                    IsTrigger = c.isTrigger,
                    IsController = c is CharacterController,
                    Layer = c.SceneObject.Layer,
                };
                switch (p.Kind)
                {
                    case PieceKind.Box: s.Kind = DebugShapeKind.Box; s.HalfExtents = p.HalfExtents; into.Add(s); break;
                    case PieceKind.Sphere: s.Kind = DebugShapeKind.Sphere; s.Radius = p.Radius; into.Add(s); break;
                    case PieceKind.Capsule: s.Kind = DebugShapeKind.Capsule; s.Radius = p.Radius; s.HalfLength = p.HalfLength; into.Add(s); break;
                    default:
                        s.Kind = DebugShapeKind.Triangle;
                        // Vertices are relative to the piece position, which is added back. The
                        // fan gives Length - 2 triangles: 1 for a mesh triangle, 4 for a six-point
                        // wedge. DebugShape is a struct, so each Add stores its own copy and s can
                        // be reused.
                        var v = p.Vertices;
                        // fan over the hull points: enough to see where it is
                        for (int i = 1; i + 1 < v.Length; i++)
                        {
                            s.A = p.Position + v[0]; s.B = p.Position + v[i]; s.C = p.Position + v[i + 1];
                            into.Add(s);
                        }
                        break;
                }
            }
        }
        return into.Count - start;
    }
}
