namespace Gloam.Engine;

/// <summary>A set of physics layers as a 32-bit mask (bit i = layer i).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>Every layer except the given ones.</summary>
    public static LayerMask Except(params int[] layers)
    {
        int v = -1;
        foreach (var l in layers) if ((uint)l < 32) v &= ~(1 << l);
        return new(v);
    }

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) if ((uint)l < 32) v |= 1 << l;
        return new(v);
    }

    /// <summary>The mask of the named layers; throws on a name the project does not define.</summary>
    public static LayerMask FromNames(ProjectSettings project, params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int i = project.LayerIndex(n);
            if (i < 0) throw new ArgumentException($"unknown layer '{n}'", nameof(names));
            v |= 1 << i;
        }
        return new(v);
    }

    /// <summary>Every layer except the named ones.</summary>
    public static LayerMask ExceptNames(ProjectSettings project, params string[] names)
        => new(~FromNames(project, names).Value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public readonly LayerMask With(int layer) => (uint)layer < 32 ? new(Value | (1 << layer)) : this;
    public readonly LayerMask Without(int layer) => (uint)layer < 32 ? new(Value & ~(1 << layer)) : this;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public static bool operator ==(LayerMask x, LayerMask y) => x.Value == y.Value;
    public static bool operator !=(LayerMask x, LayerMask y) => x.Value != y.Value;
    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
