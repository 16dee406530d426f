using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Carries a piece's authored interval; a template without it gets its points by child names.</summary>
public sealed class DoublePointIntervalComponent : Behaviour
{
    public DoublePointInterval interval = new();

    public DoublePointInterval Interval => interval;
}
