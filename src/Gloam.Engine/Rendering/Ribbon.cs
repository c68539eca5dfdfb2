using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Builds camera-facing ribbon geometry: two vertices per point, two triangles per segment.</summary>
public static class Ribbon
{
    /// <summary>
    /// Writes 2 × points vertices (left, right per point) with normals toward the camera; returns the count written.
    /// Fewer than two points, or points that all coincide, give nothing.
    /// </summary>
    public static int Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Vector3 cameraPosition,
        Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs)
    {
        int n = points.Length;
        if (n < 2 || positions.Length < n * 2) return 0;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (total < 1e-6f) return 0;
        float along = 0;
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i - 1], points[i]);
            var prev = points[Math.Max(i - 1, 0)];
            var next = points[Math.Min(i + 1, n - 1)];
            var tangent = next - prev;
            var toCam = cameraPosition - points[i];
            var side = Vector3.Cross(tangent, toCam);
            float len = side.Length();
            // looking straight down the rope: keep the last good side so the ribbon does not flip
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            float t = along / total;
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            var nrm = GMath.NormalizeSafe(toCam);
            positions[i * 2] = points[i] - side * half;
            positions[i * 2 + 1] = points[i] + side * half;
            normals[i * 2] = nrm;
            normals[i * 2 + 1] = nrm;
            uvs[i * 2] = new Vector2(0, along);
            uvs[i * 2 + 1] = new Vector2(1, along);
        }
        return n * 2;
    }
}
