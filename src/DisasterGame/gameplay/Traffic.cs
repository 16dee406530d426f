using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Gameplay;

/// <summary>
/// Traffic on the road: small vehicles drive along lanes beside the road's middle, each moved by a spline follower
/// on its lane, slower than the disaster so it catches up with them and can swallow them. They drive only while the
/// level runs, stop short of the boss, and stop for good once swallowed.
/// </summary>
public sealed class Traffic : Behaviour
{
    /// <summary>How far before the boss a vehicle stops.</summary>
    public float stopBeforeBoss = 14f;

    public float bossAt;

    public readonly List<(SplineFollower Follower, PickUpBehaviourBase Vehicle)> vehicles = [];
    private readonly List<float> starts = [];

    /// <summary>A lane: the path's nodes moved sideways by the offset (right of the heading is positive).</summary>
    public static List<Vector3> LaneNodes(IReadOnlyList<Vector3> path, float offset)
    {
        var nodes = new List<Vector3>(path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            var a = path[Math.Max(0, i - 1)];
            var b = path[Math.Min(path.Count - 1, i + 1)];
            var heading = b - a;
            heading.Y = 0f;
            if (heading.LengthSquared() < 1e-8f) heading = Vector3.UnitZ;
            heading = Vector3.Normalize(heading);
            var right = new Vector3(heading.Z, 0f, -heading.X);
            nodes.Add(path[i] + right * offset);
        }
        return nodes;
    }

    /// <summary>Puts a vehicle on the lane at a distance along it; it waits there until the level runs.</summary>
    public void Add(Spline lane, Transform vehicle, float at, float speed)
    {
        var follower = lane.SceneObject.AddComponent<SplineFollower>();
        follower.UseSpeedMode = true;
        follower.DefaultSpeed = speed;
        follower.SetSpeed(speed);
        follower.smoothRotation = true;
        follower.SetFollowerTransform(vehicle, lane.Length > 0f ? Math.Clamp(at / lane.Length, 0f, 1f) : 0f);
        starts.Add(at);
        var pickup = vehicle.SceneObject.GetComponent<PickUpBehaviourBase>()!;
        vehicles.Add((follower, pickup));
    }

    // A follower enabled after it was placed starts its run from the beginning: put each back where it stands.
    protected override void Start()
    {
        for (var i = 0; i < vehicles.Count; i++)
        {
            var (follower, vehicle) = vehicles[i];
            var length = follower.spline?.Length ?? 0f;
            follower.SetFollowerTransform(vehicle.Transform, length > 0f ? Math.Clamp(starts[i] / length, 0f, 1f) : 0f);
        }
    }

    protected override void Update()
    {
        var manager = LevelManager.Instance;
        var running = manager.IsAlive() && manager.LevelState == LevelManager.LevelStateType.Playing
            && PlayerBehaviour.State == PlayerBehaviour.PlayerState.Playing;
        foreach (var (follower, vehicle) in vehicles)
        {
            var go = running && vehicle.IsAlive() && !vehicle.applied && follower.rate < bossAt - stopBeforeBoss;
            if (go && !follower.IsFollowing) follower.StartFollowing();
            else if (!go && follower.IsFollowing) follower.StopFollowing();
        }
    }
}
