using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Base of the generators: forwards clearing to its collector and hands itself, typed as <typeparamref name="TSelf"/>,
/// to its positioner. <typeparamref name="TSelf"/> must be the concrete class: the constraint rejects most wrong
/// choices when the program is built; one that still gets through (another class of the same family) fails in
/// <see cref="Initialize"/> with an invalid-cast error, and the positioner stays uninitialised.
/// </summary>
public abstract class Generator<TSelf, TCollector, TPositioner, TPositionerData, TOutValue, TInValue>
    : Behaviour, ICollectingGenerator<TOutValue, TInValue>
    where TSelf : Generator<TSelf, TCollector, TPositioner, TPositionerData, TOutValue, TInValue>
    where TCollector : Collector
    where TPositioner : class, IPositioner<TPositionerData, TSelf>
{
    /// <summary>The collector component, usually on the same or a neighbouring object; set by whoever builds the generator.</summary>
    public TCollector? collector;

    /// <summary>Created by the concrete generator's <see cref="Initialize"/>.</summary>
    protected TPositioner? positioner;

    public TCollector Collector => collector ?? throw new InvalidOperationException($"{this} has no collector");

    public Collector BaseCollector => Collector;

    public TPositioner? Positioner => positioner;

    public virtual void Clear() => Collector.Clear();

    public virtual void Clear(object? generated) => Collector.Clear(generated);

    public abstract void ResetPosition();

    /// <summary>Hands this generator to the positioner; concrete generators create the positioner first.</summary>
    public virtual void Initialize()
    {
        var self = (TSelf)(object)this;
        positioner?.Initialize(self);
    }

    public abstract TOutValue Generate(TInValue value);
}

/// <summary>A generator whose input and output are of one type.</summary>
public abstract class Generator<TSelf, TCollector, TPositioner, TPositionerData, TValue>
    : Generator<TSelf, TCollector, TPositioner, TPositionerData, TValue, TValue>
    where TSelf : Generator<TSelf, TCollector, TPositioner, TPositionerData, TValue>
    where TCollector : Collector
    where TPositioner : class, IPositioner<TPositionerData, TSelf>
{
}
