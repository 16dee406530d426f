/*
 * Keeps what the manager returned from Generate so that Clear can hand it back.
 */
using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Generates one authored template through the manager.</summary>
public class ObjectGenerationManagerModifier : GenerationManagerModifier, IGenerator
{
    public Template? _template;
    /// <summary>
    /// Each Generate overwrites this, with null if there is no manager; Clear passes on the latest
    /// value only.
    /// </summary>
    protected object? _generatedObject;

    public object? GeneratedObject => _generatedObject;

    public virtual void Generate() => _generatedObject = GenerationManager?.Generate(_template);

    public virtual void Clear() => GenerationManager?.Clear(_generatedObject);
}
