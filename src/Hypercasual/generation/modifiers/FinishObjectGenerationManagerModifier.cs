using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Places its template after the last piece and, if asked, stops the endless modifier on the same object.</summary>
public class FinishObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    public bool _stopEndlessGeneration = true;

    public override void Generate()
    {
        base.Generate();
        if (!_stopEndlessGeneration) return;
        var endless = GetComponent<EndlessGenerationManagerModifier>();
        if (endless is not null) endless.Enabled = false;
    }
}
