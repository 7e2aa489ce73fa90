namespace Tetherblade.Engine;

/// <summary>
/// A set of layers as one bit per layer. Built from names once (<see cref="LayerTable.Mask"/>) and then tested
/// by bit, so per-contact checks compare no strings. Converts to the plain <c>int</c> masks the physics
/// queries and cameras take.
/// </summary>
public readonly record struct LayerMask(int Bits)
{
    public static LayerMask None => default;
    public static LayerMask Everything => new(~0);

    /// <summary>The mask of one layer; a layer outside 0–31 (an unknown name's −1) gives the empty mask.</summary>
    public static LayerMask Of(int layer) => (uint)layer < LayerTable.Count ? new(1 << layer) : default;

    public bool IsEmpty => Bits == 0;

    public bool Contains(int layer) => (uint)layer < LayerTable.Count && (Bits & (1 << layer)) != 0;

    public bool Contains(SceneObject obj) => Contains(obj.Layer);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Bits | b.Bits);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Bits & b.Bits);
    public static LayerMask operator ~(LayerMask a) => new(~a.Bits);

    public static implicit operator int(LayerMask mask) => mask.Bits;
}
