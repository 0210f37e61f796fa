namespace Gloam.Engine.Mathematics;

/// <summary>Mask of the engine's 32 layers: bit n selects layer n.</summary>
public readonly record struct LayerBits(uint Value)
{
    /// <summary>Every layer.</summary>
    public static LayerBits All => new(uint.MaxValue);
    /// <summary>No layer.</summary>
    public static LayerBits None => new(0u);
    /// <summary>The default mask of 3D ray casts: every layer but layer 2, which engines reserve for objects rays ignore.</summary>
    public static LayerBits DefaultRaycast => new(~(1u << 2));

    /// <summary>The mask selecting each of <paramref name="layers"/> (0 to 31).</summary>
    public static LayerBits FromLayers(params int[] layers)
    {
        uint v = 0;
        foreach (int l in layers) v |= Bit(l);
        return new LayerBits(v);
    }

    /// <summary>Whether layer <paramref name="layer"/> is selected.</summary>
    public bool Contains(int layer) => (Value & Bit(layer)) != 0;
    /// <summary>This mask with <paramref name="layer"/> added.</summary>
    public LayerBits With(int layer) => new(Value | Bit(layer));
    /// <summary>This mask with <paramref name="layer"/> removed.</summary>
    public LayerBits Without(int layer) => new(Value & ~Bit(layer));

    private static uint Bit(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        return 1u << layer;
    }

    /// <summary>A mask from its raw bits.</summary>
    public static implicit operator LayerBits(int mask) => new(unchecked((uint)mask));
    /// <summary>Layers in either mask.</summary>
    public static LayerBits operator |(LayerBits a, LayerBits b) => new(a.Value | b.Value);
    /// <summary>Layers in both masks.</summary>
    public static LayerBits operator &(LayerBits a, LayerBits b) => new(a.Value & b.Value);
    /// <summary>Layers not in the mask.</summary>
    public static LayerBits operator ~(LayerBits a) => new(~a.Value);
    /// <inheritdoc/>
    public override string ToString() => Value == uint.MaxValue ? "all" : $"0x{Value:X8}";
}
