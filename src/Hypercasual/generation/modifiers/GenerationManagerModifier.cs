using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Base of the components that steer the generation manager on their own object.</summary>
public abstract class GenerationManagerModifier : Behaviour
{
    protected IGenerationManager? generationManager;

    public IGenerationManager? GenerationManager => generationManager ??= GetComponent<IGenerationManager>();

    protected override void Awake() => generationManager = GetComponent<IGenerationManager>();
}
