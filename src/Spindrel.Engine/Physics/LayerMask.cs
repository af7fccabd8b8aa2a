namespace Spindrel.Engine.Physics;

/// <summary>A set of the 32 physics layers (bit n is layer n), as the queries filter colliders by.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The raw bits; bit n set means layer n is in the set.</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>The set of the given layers (0 to 31; others are ignored).</summary>
    public static LayerMask FromLayers(params int[] layers)
    {
        int bits = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer < 32u)
            {
                bits |= 1 << layer;
            }
        }

        return new LayerMask(bits);
    }

    /// <summary>Whether <paramref name="layer"/> is in the set; layers outside 0 to 31 never are.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int bits) => new(bits);

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask left, LayerMask right) => left.value == right.value;

    public static bool operator !=(LayerMask left, LayerMask right) => left.value != right.value;

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
