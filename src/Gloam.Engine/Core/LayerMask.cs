namespace Gloam.Engine;

/// <summary>A set of physics layers as a 32-bit mask (bit n = layer n).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static implicit operator LayerMask(int value) => new(value);
    public static implicit operator int(LayerMask mask) => mask.Value;

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static LayerMask FromNames(ProjectSettings project, params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int i = project.LayerIndex(n);
            if (i >= 0) v |= 1 << i;
        }
        return new LayerMask(v);
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(ProjectSettings project, string name) => project.LayerIndex(name);

    /// <summary>Every layer except the named ones.</summary>
    public static LayerMask Except(ProjectSettings project, params string[] names) => new(~FromNames(project, names).Value);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
