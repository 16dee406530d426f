using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>
/// Discards the oldest pieces once they are more than <see cref="Distance"/> away from the object the camera follows.
/// Entries destroyed by other means are dropped as they come first, so they never stop the collection.
/// </summary>
public class DistanceBasedCollectorModifier : Behaviour
{
    public const float _MAX_REASONABLE_DISTANCE = 10000f;

    private float _distance = 40f;
    public Collector? _collector;

    public float Distance
    {
        get => _distance;
        set => _distance = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    protected override void Awake() => _collector ??= GetComponent<Collector>();

    protected override void LateUpdate()
    {
        var collector = _collector;
        var target = CameraTarget.Instance?.Target;
        if (collector is null || target is null || !target.SceneObject.Alive) return;
        var follow = target.Position;
        while (collector.FirstCollectedEntity is { } first
            && (!first.Alive || Vector3.Distance(first.Transform.Position, follow) > _distance))
            collector.ClearFirst();
    }
}
