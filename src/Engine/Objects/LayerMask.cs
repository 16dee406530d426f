namespace Engine;

/// <summary>A set of layers (0..31) as bits: layer n is bit 1 &lt;&lt; n.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int value) => new(value);
}
