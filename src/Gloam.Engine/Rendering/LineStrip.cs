using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A ribbon through world-space points, always turned to face the camera, its width running from
/// <see cref="startWidth"/> at the first point to <see cref="endWidth"/> at the last. Used for ropes and wires.
/// </summary>
public sealed class LineStrip : Behaviour
{
    public Vector3[] points = [];
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color color = new(0.35f, 0.28f, 0.2f);
    /// <summary>Material for lighting and texture; the colour above tints it.</summary>
    public string material = "default";

    private int _count = -1;

    /// <summary>The material drawn with (the library's entry for <see cref="material"/>, or its default).</summary>
    public Material DrawMaterial => Engine.Rendering.Materials.Find(material) ?? Engine.Rendering.Materials.Find("default")!;

    public int PositionCount
    {
        get => _count < 0 ? points.Length : _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (points.Length < value) Array.Resize(ref points, value);
            _count = value;
        }
    }

    /// <summary>Replaces the points, reusing the array when it is big enough (no allocation per frame).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (points.Length < positions.Length) points = new Vector3[positions.Length];
        positions.CopyTo(points);
        _count = positions.Length;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, Math.Min(PositionCount, points.Length));

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}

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
