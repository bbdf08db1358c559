namespace Skyrope.Platform.Core;

/// <summary>A set of layers as a bit set.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask All = new(uint.MaxValue);
    public static readonly LayerMask None = new(0);
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1u << layer)) != 0;
    public static LayerMask Of(params int[] layers)
    {
        uint b = 0;
        foreach (var l in layers) b |= 1u << l;
        return new LayerMask(b);
    }
    public static implicit operator LayerMask(int bits) => new((uint)bits);
    public LayerMask With(int layer) => new(Bits | (1u << layer));
    public LayerMask Without(int layer) => new(Bits & ~(1u << layer));
}
