namespace Gloam.Engine;

/// <summary>Mask of the engine's 32 layers: bit n selects layer n.</summary>
public readonly record struct LayerBits(uint Value)
{
    /// <summary>Every layer.</summary>
    public static LayerBits All => new(uint.MaxValue);
    public static LayerBits None => new(0u);
    /// <summary>The default mask of 3D ray casts: every layer but layer 2, which engines reserve for objects rays ignore.</summary>
    public static LayerBits DefaultRaycast => new(~(1u << 2));

    public static LayerBits FromLayers(params int[] layers)
    {
        uint v = 0;
        foreach (int l in layers) v |= Bit(l);
        return new LayerBits(v);
    }

    public bool Contains(int layer) => (Value & Bit(layer)) != 0;
    public LayerBits With(int layer) => new(Value | Bit(layer));
    public LayerBits Without(int layer) => new(Value & ~Bit(layer));

    private static uint Bit(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        return 1u << layer;
    }

    public static implicit operator LayerBits(int mask) => new(unchecked((uint)mask));
    public static LayerBits operator |(LayerBits a, LayerBits b) => new(a.Value | b.Value);
    public static LayerBits operator &(LayerBits a, LayerBits b) => new(a.Value & b.Value);
    public static LayerBits operator ~(LayerBits a) => new(~a.Value);
    public override string ToString() => Value == uint.MaxValue ? "all" : $"0x{Value:X8}";
}
