using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Turns an input (a template) into something placed in the scene.</summary>
public interface IGenerator<out TOutValue, in TInValue>
{
    TOutValue Generate(TInValue value);
}

/// <summary>Generates one more of whatever it generates.</summary>
public interface IGenerator
{
    void Generate();
}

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

/// <summary>Decides what comes next.</summary>
public interface IProvider<out TData>
{
    TData Provide();

    void ResetState();
}

/// <summary>Makes a provider's decisions.</summary>
public interface ISelector<in TProvider, TProviderData, out TData>
{
    TData Select();

    void Reset();

    void Initialize(TProvider provider);
}

/// <summary>Places what a generator made; returns the placed position.</summary>
public interface IPositioner<in TData, in TGenerator>
{
    Vector3 Place(TData data);

    void Initialize(TGenerator generator);
}
