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
