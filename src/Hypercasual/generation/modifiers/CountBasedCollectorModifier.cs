using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Keeps at most <c>_maxCount</c> pieces at the end of every frame, discarding the oldest.</summary>
public class CountBasedCollectorModifier : Behaviour
{
    public Collector? _collector;
    public int _maxCount = 30;

    protected override void Awake() => _collector ??= GetComponent<Collector>();

    protected override void LateUpdate()
    {
        var collector = _collector;
        if (collector is null) return;
        while (collector.Collection.Count > Math.Max(0, _maxCount)) collector.ClearFirst();
    }
}
