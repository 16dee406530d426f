/*
 * Forwards placing and initialising to the positioner held in the Positioner field, which is read
 * on each call; while it is null, both raise an InvalidOperationException naming the concrete
 * type.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>A configuration asset wrapping a positioner.</summary>
public class PositionerAdapter<TPositioner, TData, TGenerator> : IPositioner<TData, TGenerator>
    where TPositioner : IPositioner<TData, TGenerator>
{
    public TPositioner? Positioner;

    public System.Numerics.Vector3 Place(TData data) => Wrapped().Place(data);

    public virtual void Initialize(TGenerator generator) => Wrapped().Initialize(generator);

    private TPositioner Wrapped() => Positioner ?? throw new InvalidOperationException($"{GetType().Name} wraps no positioner");
}
