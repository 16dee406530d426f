/*
 * Lets modifiers generate, clear and track the chain's end without depending on the concrete
 * manager.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>What the modifiers see of a generation manager.</summary>
public interface IGenerationManager
{
    void SubscribeOnBeforeGenerate(Action handler);

    /// <summary>
    /// May be called from inside the handler itself, as the start-piece modifier does before it
    /// generates.
    /// </summary>
    void UnsubscribeOnBeforeGenerate(Action handler);

    void Generate();

    void Generate(int quantity);

    object? Generate(object? data);

    Collector BaseCollector { get; }

    void Clear();

    void Clear(float seconds);

    void Clear(object? generated);

    SceneObject Self { get; }

    Transform EndPoint { get; }
}
