using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Lets a generator take its positioner from a configuration asset.</summary>
public class DefaultPositionerAdapter : PositionerAdapter<DefaultGenerator.DefaultPositioner, DefaultGenerator.DefaultPositioner.Data, DefaultGenerator>
{
    public override void Initialize(DefaultGenerator generator)
    {
        Positioner = new DefaultGenerator.DefaultPositioner();
        base.Initialize(generator);
    }
}
