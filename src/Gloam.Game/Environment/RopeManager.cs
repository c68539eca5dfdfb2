/*
 * Hangs a chain of points from the start anchor and settles it in two stages per physics step:
 * each point after the first moves on by its own momentum and gravity, then repeated passes pull
 * neighbouring points back to their spacing. OnStart must fill the list first, since the physics
 * step moves those points in place and the frame step only copies them to the line. Detaching
 * stops both, so the rope is then neither moved nor redrawn here.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>A hanging rope between two anchors: Verlet points with distance constraints, drawn as a line.</summary>
public class RopeManager : Behaviour
{
    /// <summary>One point of the chain: where it is and where it was a step ago.</summary>
    public struct RopeSegment
    {
        public Vector3 posNow;
        public Vector3 posOld;

        /// <summary>
        /// Equal positions mean zero velocity, so a new point starts at rest.
        /// </summary>
        public RopeSegment(Vector3 position)
        {
            posNow = position;
            posOld = position;
        }
    }

    public SceneObject? StartPoint;
    public SceneObject? EndPoint;
    public LineStrip? lineDrawer;
    [NotSceneData] public List<RopeSegment> ropeSegments = new();
    public float ropeSegLen = 0.25f;
    public int segmentLength = 35;
    public float lineWidth = 0.1f;
    public bool isDetached;

    private const int ConstraintPasses = 50;
    private static readonly Vector3 Gravity = new(0f, -9.8f, 0f);
    private Vector3[] _points = [];

    protected override void OnStart()
    {
        lineDrawer = GetComponent<LineStrip>();
        if (segmentLength < 2)
        {
            Log.Error($"ROPE NEEDS AT LEAST TWO POINTS: {Name}");
            segmentLength = 2;
        }
        var p = StartPoint?.Transform.Position ?? Transform.Position;
        ropeSegments.Clear();
        // The points start straight down from the anchor, one spacing apart: the default 35 make
        // 34 links, 34 × 0.25 = 8.5 units at rest.
        for (int i = 0; i < segmentLength; i++)
        {
            ropeSegments.Add(new RopeSegment(p));
            p.Y -= ropeSegLen;
        }
        _points = new Vector3[segmentLength];
    }

    protected override void OnFrame()
    {
        if (!isDetached) DrawRope();
    }

    protected override void OnPhysicsStep()
    {
        if (!isDetached) Simulate();
    }

    public void DetachRope() => isDetached = true;

    private void Simulate()
    {
        // The segments are structs, so the span gives references into the list's own storage; the
        // list must not grow or shrink while it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ropeSegments);
        float dt = Time.FixedDeltaTime;
        for (int i = 1; i < span.Length; i++)
        {
            ref var s = ref span[i];
            // Velocity is not stored but is the distance covered since the last step, so whatever
            // the constraints shift after posOld is saved carries into the next step's motion.
            var v = s.posNow - s.posOld;
            s.posOld = s.posNow;
            s.posNow += v + Gravity * dt;
        }
        // the anchors hold still within a step: read them once, not once per pass
        Vector3? start = StartPoint?.Transform.Position;
        Vector3? end = EndPoint?.Transform.Position;
        // Correcting one link disturbs its neighbour, so the passes repeat to spread the error
        // along the chain.
        for (int k = 0; k < ConstraintPasses; k++) ApplyConstraint(span, start, end);
    }

    private void ApplyConstraint(Span<RopeSegment> span, Vector3? start, Vector3? end)
    {
        if (span.Length < 2) return;
        if (start is { } s0) span[0].posNow = s0;
        if (!isDetached && end is { } e0) span[^1].posNow = e0;
        float len = ropeSegLen;
        for (int i = 0; i < span.Length - 1; i++)
        {
            ref var a = ref span[i];
            ref var b = ref span[i + 1];
            var ab = b.posNow - a.posNow;
            float d = ab.Length();
            if (d == len || d <= 1e-5f) continue; // no direction to correct along
            // unit vector from b toward a when stretched, from a toward b when squeezed
            var u = d > len ? -ab / d : ab / d;
            var correction = u * MathF.Abs(d - len);
            // With spacing 0.25 and a link stretched to 0.35, both ends move 0.05 towards each
            // other; on the first link the second point takes the full 0.1, because point 0 must
            // stay on its anchor.
            if (i > 0)
            {
                a.posNow -= correction * 0.5f;
                b.posNow += correction * 0.5f;
            }
            else
            {
                b.posNow += correction;
            }
        }
    }

    private void DrawRope()
    {
        if (lineDrawer == null) return;
        lineDrawer.startWidth = lineWidth;
        lineDrawer.endWidth = lineWidth;
        // Reallocates only when the point count changes, not every frame.
        if (_points.Length != ropeSegments.Count) _points = new Vector3[ropeSegments.Count];
        for (int i = 0; i < ropeSegments.Count; i++) _points[i] = ropeSegments[i].posNow;
        lineDrawer.SetPositions(_points);
    }
}
