using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Places its template once, as the first piece of the chain: it runs before the manager's first generation.</summary>
public class StartObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    public bool _generateAutomatically = true;

    protected override void Awake()
    {
        base.Awake();
        if (_generateAutomatically) generationManager?.SubscribeOnBeforeGenerate(Generate);
    }

    public override void Generate()
    {
        if (_generateAutomatically) GenerationManager?.UnsubscribeOnBeforeGenerate(Generate);
        base.Generate();
    }
}
