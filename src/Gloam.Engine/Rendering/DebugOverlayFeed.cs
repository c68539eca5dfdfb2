/*
 * Draws physics shapes, recorded rays, the navigation outline and agent paths as coloured line
 * segments through the DebugDraw it is given. Fill is the entry point: it sets ray recording to
 * match the overlay's visibility, then gathers each kind of data and draws it. Shapes go through
 * DrawShape, which breaks them into boxes, circles and single lines. The shape list and navigation
 * buffer are kept between calls and refilled, so one instance should not run two Fill calls at
 * once.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Turns the physics and navigation debug data into overlay lines while the overlay is shown: collider
/// outlines, the last frame's rays, the walkable area's edge and each agent's path.
/// </summary>
internal sealed class DebugOverlayFeed
{
    private readonly List<DebugShape> _shapes = new();
    private readonly NavDebugData _nav = new();
    private static readonly Color Solid = new(0.3f, 0.9f, 0.4f, 1f);
    private static readonly Color Volume = new(0.3f, 0.6f, 1f, 1f);
    private static readonly Color Capsule = new(1f, 0.8f, 0.2f, 1f);
    private static readonly Color RayHit = new(1f, 0.25f, 0.2f, 1f);
    private static readonly Color RayMiss = new(0.6f, 0.6f, 0.6f, 1f);
    private static readonly Color Walkable = new(0.2f, 0.7f, 0.7f, 1f);
    private static readonly Color Path = new(1f, 0.3f, 1f, 1f);

    public void Fill(Engine engine, DebugDraw debug)
    {
        var physics = engine.Physics;
        // rays are recorded only while someone looks at them
        physics.RecordDebugRays = debug.Visible;
        // Leaving only after the flag is set matters: hiding the overlay must also switch
        // recording off.
        if (!debug.Visible) return;
        _shapes.Clear();
        physics.GetDebugShapes(_shapes);
        foreach (var s in _shapes) DrawShape(debug, s);
        // A hit is drawn to its hit point at full length; a miss is cut at 100, so one of length
        // 250 ends at origin + direction * 100.
        foreach (var r in physics.LastFrameRays)
            debug.DrawLine(r.Origin, r.Hit ? r.HitPoint : r.Origin + r.Direction * MathF.Min(r.Length, 100f), r.Hit ? RayHit : RayMiss);
        engine.Navigation.FillDebug(_nav);
        // Outline points are read in separate pairs, not as a chain: 0-1, then 2-3. A last point
        // without a partner is skipped.
        for (int i = 0; i + 1 < _nav.Outline.Count; i += 2) debug.DrawLine(_nav.Outline[i], _nav.Outline[i + 1], Walkable);
        foreach (var a in _nav.Agents)
        {
            // Agents share one corner list: FirstCorner 4 with CornerCount 3 reads entries 4, 5
            // and 6. The path starts at the agent itself, and no corners means no lines.
            var prev = a.Position;
            for (int c = 0; c < a.CornerCount; c++)
            {
                var p = _nav.Corners[a.FirstCorner + c];
                debug.DrawLine(prev, p, Path);
                prev = p;
            }
        }
    }

    private static void DrawShape(DebugDraw d, in DebugShape s)
    {
        // The controller flag is tested first, so it decides the colour even when the trigger flag
        // is also set.
        var color = s.IsController ? Capsule : s.IsTrigger ? Volume : Solid;
        switch (s.Kind)
        {
            case DebugShapeKind.Box:
                Box(d, s.Center, s.HalfExtents, s.Rotation, color);
                break;
            case DebugShapeKind.Sphere:
                Circle(d, s.Center, s.Radius, Vector3.UnitX, Vector3.UnitZ, color);
                Circle(d, s.Center, s.Radius, Vector3.UnitX, Vector3.UnitY, color);
                Circle(d, s.Center, s.Radius, Vector3.UnitZ, Vector3.UnitY, color);
                break;
            case DebugShapeKind.Capsule:
                // Offset from the centre to each ring, along the shape's rotated Y axis.
                var up = Vector3.Transform(Vector3.UnitY, s.Rotation) * s.HalfLength;
                Circle(d, s.Center + up, s.Radius, Vector3.UnitX, Vector3.UnitZ, color);
                Circle(d, s.Center - up, s.Radius, Vector3.UnitX, Vector3.UnitZ, color);
                foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    d.DrawLine(s.Center + up + side * s.Radius, s.Center - up + side * s.Radius, color);
                break;
            case DebugShapeKind.Triangle:
                d.DrawLine(s.A, s.B, color); d.DrawLine(s.B, s.C, color); d.DrawLine(s.C, s.A, color);
                break;
        }
    }

    private static void Box(DebugDraw d, Vector3 c, Vector3 h, Quaternion r, Color color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index choose the sign on X, Y and Z: corner 5 (binary 101) is +X,
        // -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = c + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), r);
        // Corners one bit apart share an edge. Drawing only from the clear bit to the set one
        // gives each of the 12 edges once; corner 1 joins 3 and 5.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) d.DrawLine(p[i], p[i | bit], color);
    }

    /// <summary>
    /// The axes a and b must be perpendicular unit vectors, or the ring comes out skewed or the
    /// wrong size.
    /// </summary>
    private static void Circle(DebugDraw d, Vector3 c, float radius, Vector3 a, Vector3 b, Color color)
    {
        const int n = 16;
        var prev = c + a * radius;
        // The loop includes n: step 16 is a full turn, which closes the ring at its start.
        for (int i = 1; i <= n; i++)
        {
            float t = i * MathF.Tau / n;
            var p = c + (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
            d.DrawLine(prev, p, color);
            prev = p;
        }
    }
}
