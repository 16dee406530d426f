using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Clears everything the manager generated when this component is destroyed.</summary>
public class DestructionGenerationManagerModifier : GenerationManagerModifier
{
    public bool _clear = true;

    protected override void OnDestroy()
    {
        if (_clear) GenerationManager?.Clear();
    }
}
