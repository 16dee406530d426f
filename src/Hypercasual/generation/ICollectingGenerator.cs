using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>A generator that keeps what it generated in a collector and can discard it.</summary>
public interface ICollectingGenerator<out TOutValue, in TInValue> : IGenerator<TOutValue, TInValue>
{
    Collector BaseCollector { get; }

    void Clear();

    /// <summary>Discards one result of an earlier generation; anything else is ignored.</summary>
    void Clear(object? generated);

    void ResetPosition();
}

/// <inheritdoc cref="ICollectingGenerator{TOutValue, TInValue}"/>
public interface ICollectingGenerator : IGenerator
{
    Collector BaseCollector { get; }

    void Clear();

    void Clear(object? generated);
}
