/*
 * Plays levels in a simulated world with a few pickups at known places and checks the outcome
 * after real collisions. A typical run builds the world, starts play, drags the disaster sideways
 * into a lane and steps until the level state or the player's level changes, then compares state,
 * level, score and crossed finish segments. The remaining tests look at a pickup itself: whether
 * its intact form gives way to its pieces, and whether its effect was applied.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;
using LevelState = Hypercasual.Core.LevelManager.LevelStateType;

namespace DisasterGame.Tests.Gameplay;

/// <summary>Whole runs through the engine's physics: pickups met by trigger and by solid contact, boss, finish.</summary>
public sealed class LevelRunTests
{
    // Left lane: what can be eaten; right lane: a pickup far too big; the middle is empty.
    private static readonly PickupSpec[] TwoLanes =
    [
        new(-3f, 6f, PickUpActionType.ConsumeLevel, 1),
        new(-3f, 10f, PickUpActionType.ConsumeLevel, 2, Breakable: true),
        new(-3f, 14f, PickUpActionType.LevelUp, 40),
        new(3f, 8f, PickUpActionType.ConsumeLevel, 50),
        new(3f, 16f, PickUpActionType.ConsumeLevel, 80, Breakable: true),
    ];

    [Fact]
    public void SteeredIntoTheEdibleLaneTheRunIsWonAndPaysTheFinish()
    {
        var world = GameplayWorld.Build(TwoLanes, bossLevel: 30, bossZ: 30f);
        world.StartPlaying();
        world.Drag(-162f); // 10 × 162 / 540 = 3 units to the left
        Assert.Equal(-3f, world.Player.Transform.Position.X, 2);

        Assert.True(world.RunUntil(() => world.Manager.LevelState != LevelState.Playing, 20f));
        Assert.Equal(LevelState.Won, world.Manager.LevelState);
        // 1 → 2 (level 1) → 3 (breakable level 2) → 43 (+40): finish count 3, two crossings: 10 + 20.
        Assert.Equal(43, world.Player.Level);
        Assert.Equal(30, world.Score.Score);
        Assert.Equal(2, world.Segments.Count(s => s.applied));
        Assert.True(world.Manager.Progress > 0.5f);
    }

    /// <summary>
    /// The left lane's pickups stay, and one pickup at x 3, z 8 is set in the other lane, where a
    /// drag of 162 px takes the disaster (10 × 162 / 540 = 3). Losing must leave level and score
    /// untouched, at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(PickUpActionType.ConsumeLevel, 50, false)] // a bigger pickup met through its trigger
    [InlineData(PickUpActionType.ConsumeLevel, 50, true)] // a bigger breakable met by solid contact
    [InlineData(PickUpActionType.Obstacle, 0, false)]
    public void SteeredIntoABiggerPickupTheRunIsLost(PickUpActionType action, int level, bool breakable)
    {
        PickupSpec[] lanes = [.. TwoLanes.Where(p => p.X < 0f), new(3f, 8f, action, level, breakable)];
        var world = GameplayWorld.Build(lanes, bossLevel: 30, bossZ: 30f);
        world.StartPlaying();
        world.Drag(162f);
        Assert.True(world.RunUntil(() => world.Manager.LevelState != LevelState.Playing, 20f));
        Assert.Equal(LevelState.Lost, world.Manager.LevelState);
        Assert.Equal(PlayerBehaviour.PlayerState.GameOverLose, PlayerBehaviour.State);
        // Contact comes before the centres meet, so the disaster has to stop short of the pickup's
        // z of 8.
        Assert.InRange(world.Player.Transform.Position.Z, 6f, 8f);
        Assert.Equal(1, world.Player.Level);
        Assert.Equal(0, world.Score.Score);
    }

    /// <summary>
    /// The threshold decides the break: at 1 the hit shatters the pickup, at 1000 it stays whole.
    /// In both cases applied stays false, since the body carries the Player tag but no disaster
    /// behaviour.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1000f, true)]
    public void ATaggedBodyWithoutADisasterBreaksOnlyAboveTheThresholdAndAppliesNothing(float threshold, bool staysWhole)
    {
        var world = GameplayWorld.Build([new(0f, 40f, PickUpActionType.ConsumeLevel, 1, Breakable: true)], bossZ: 70f);
        world.Run(2);
        var pickup = world.Containers[0].Transform.GetChild(0);
        var intact = pickup.Find("intact")!.SceneObject;
        intact.GetComponent<DestroyOnCollision>()!.ForceThreshold = threshold;

        var ball = new SceneObject("ball") { Tag = "Player" };
        ball.Transform.Position = pickup.Position + new Vector3(0f, 0.5f, -3f);
        var body = ball.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces, so the loop carries it: 50 steps of 0.1 take it
        // from 3 units before the pickup to 2 beyond.
        body.IsKinematic = true;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        for (var i = 0; i < 50; i++)
        {
            ball.Transform.Position += new Vector3(0f, 0f, 0.1f);
            world.Host.Step(GameplayWorld.Frame);
        }
        Assert.Equal(staysWhole, intact.ActiveSelf);
        Assert.Equal(!staysWhole, pickup.Find("pieces")!.SceneObject.ActiveSelf);
        Assert.False(pickup.SceneObject.GetComponent<DestructiblePickUp>()!.applied);
    }

    [Fact]
    public void TheBreakableFormIsMetBySolidContactAndShatters()
    {
        var world = GameplayWorld.Build([new(0f, 6f, PickUpActionType.ConsumeLevel, 1, Breakable: true)], bossZ: 70f);
        world.StartPlaying();
        var slot = world.Containers[0].Transform;
        Assert.True(world.RunUntil(() => world.Player.Level == 2, 3f));
        // One more frame runs after the level rises before the two forms are compared.
        world.Run(1);
        var pickup = slot.GetChild(0);
        var intact = pickup.Find("intact")!.SceneObject;
        var pieces = pickup.Find("pieces")!.SceneObject;
        Assert.False(intact.ActiveSelf);
        Assert.True(pieces.ActiveSelf);
        Assert.False(pickup.Find("level canvas")!.SceneObject.ActiveSelf);
        // The pieces were pushed (forward and up) and queued for removal.
        var body = pieces.Transform.GetChild(1).SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Z > 0f);
        // Play goes on removing pieces, so each of the two may be waiting in the queue or hidden
        // already; the sum covers either case.
        Assert.True(PieceStateController.Pieces.Count + pieces.Transform.Children.Count(c => !c.SceneObject.ActiveSelf) == 2);
    }

    [Fact]
    public void ALastSegmentStopsTheRunWhateverCountIsLeft()
    {
        // Level 100 needs five crossings to stop by the count; the line has only three.
        var world = GameplayWorld.Build([new(0f, 6f, PickUpActionType.LevelUp, 99)], bossLevel: 10, bossZ: 20f, segments: 3);
        world.StartPlaying();
        Assert.True(world.RunUntil(() => world.Manager.LevelState != LevelState.Playing, 20f));
        Assert.Equal(LevelState.Won, world.Manager.LevelState);
        Assert.Equal(100, world.Player.Level);
        // Crossings pay 10, 20 and 30, so the third and last segment brings the score to 60.
        Assert.Equal(10 + 20 + 30, world.Score.Score);
        Assert.All(world.Segments, s => Assert.True(s.applied));
    }

    [Fact]
    public void ATriggerPickupAppliesOnceAndHides()
    {
        var world = GameplayWorld.Build([new(0f, 6f, PickUpActionType.ConsumeLevel, 1)], bossZ: 70f);
        world.StartPlaying();
        Assert.True(world.RunUntil(() => world.Player.Level == 2, 3f));
        var pickup = world.Containers[0].Transform.GetChild(0).SceneObject;
        Assert.False(pickup.ActiveSelf);
        Assert.True(pickup.GetComponent<PickUpBehaviourBase>()!.applied);
        // Sixty more frames show that the hidden pickup does not raise the level to 3.
        world.Run(60);
        Assert.Equal(2, world.Player.Level);
        Assert.Equal(LevelState.Playing, world.Manager.LevelState);
    }
}
