/*
 * Follows the traffic of one level through three stages: standing on the ready screen, driving
 * once the level runs, and being caught by the disaster. Positions are measured as distances along
 * the level's spline, and the readings of different moments are paired by the vehicles' order in
 * the list.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Traffic driven by spline followers in the real game headless.</summary>
public sealed class TrafficTests() : HeadlessGameTest("disaster-traffic")
{

    [Fact]
    public void VehiclesDriveAlongTheRoadOnceTheLevelRunsAndTheDisasterSwallowsThem()
    {
        var host = StartGame().Host;
        Assert.True(host.RunUntil(() => EngineObject.FindFirstObjectOfType<Traffic>() is not null && GameScenes.Refs.Autopilot is not null, maxFrames: 600));
        // Holds the autopilot back so that the two half-second waits below still fall on the ready
        // screen.
        GameScenes.Refs.Autopilot!.StartDelay = 2f;
        var traffic = EngineObject.FindFirstObjectOfType<Traffic>()!;
        var path = EngineObject.FindFirstObjectOfType<LevelBehaviour>()!.SplinePath!;
        // Projecting onto the path makes the values comparable on bends, where world coordinates
        // would not show progress.
        float Along(PickUpBehaviourBase v) => path.ProjectWorld(v.Transform.Position).Distance;

        // Spread along the road ahead, standing still on the ready screen.
        host.Run(0.5f);
        Assert.True(traffic.vehicles.Count >= 3, $"only {traffic.vehicles.Count} vehicles");
        var before = traffic.vehicles.Select(v => Along(v.Vehicle)).ToList();
        Assert.Equal(before.Count, before.Distinct().Count());
        Assert.All(before, d => Assert.True(d > 20f, $"a vehicle stands at {d:0}, not ahead"));
        host.Run(0.5f);
        Assert.Equal(before, traffic.vehicles.Select(v => Along(v.Vehicle)));

        // Once the level runs they drive on, slower than the disaster, and it catches and swallows some.
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        host.Run(2f);
        var after = traffic.vehicles.Select(v => Along(v.Vehicle)).ToList();
        // A gain of 4 to 8 in two seconds means a speed of 2 to 4 units a second.
        for (var i = 0; i < after.Count; i++) Assert.InRange(after[i] - before[i], 4f, 8f);
        // Waiting for either result lets a lost level fail at the next check instead of running
        // out of frames.
        Assert.True(host.RunUntil(() => LevelManager.Instance!.LevelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost, maxFrames: 60 * 90));
        Assert.Equal(LevelManager.LevelStateType.Won, LevelManager.Instance!.LevelState);
        Assert.Contains(traffic.vehicles, v => v.Vehicle.applied);
    }
}
