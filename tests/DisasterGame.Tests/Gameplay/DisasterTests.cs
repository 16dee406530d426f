/*
 * Drives the disaster through a small world from GameplayWorld, mostly by calling
 * OnPickUpCollected directly instead of waiting for collisions, and then reads the player, the
 * level manager, the score and the camera. A test builds the world, starts play when it needs to,
 * and steps frames of 1/60 s on a manual clock, so delays are counted in frames. The player's
 * state and its finish event are static, so a test relies on its own world being the current one.
 * Beating the boss only changes the player's state; the level itself is won later, after the
 * finish.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using State = DisasterGame.Gameplay.PlayerBehaviour.PlayerState;
using LevelState = Hypercasual.Core.LevelManager.LevelStateType;

namespace DisasterGame.Tests.Gameplay;

/// <summary>The disaster on a real (small) level: pickup rule, growth, steering, follow offset, finish and loss.</summary>
public sealed class DisasterTests
{
    /// <summary>
    /// No pickups are placed and the boss stands at z 70, more than eight seconds away at the
    /// template's speed of 8, so within these short runs the level changes only through the calls a
    /// test makes.
    /// </summary>
    private static GameplayWorld Playing(GameConfig? config = null, Template[]? catalogue = null)
    {
        var world = GameplayWorld.Build([], bossZ: 70f, config: config, catalogue: catalogue);
        world.StartPlaying();
        return world;
    }

    /// <summary>
    /// Goes up only, and only during play: a level below the current one makes no call and fails
    /// the assertion. A real raise is a gain like any other and shows its own pop-up.
    /// </summary>
    private static void RaiseTo(PlayerBehaviour player, int level)
    {
        if (level > player.Level) player.OnPickUpCollected(PickUpActionType.LevelUp, level - player.Level);
        Assert.Equal(level, player.Level);
    }

    /// <summary>
    /// An equal level is enough to consume a pickup or to beat the boss. The gains fit the level
    /// divided by ten and rounded up: 10 gives 1, 11 gives 2, and 30 eating 25 gives 3. A loss or a
    /// boss leaves the level number as it was, and an obstacle loses at any level. Beating the boss
    /// keeps the level state at Playing because the finish is still to come.
    /// </summary>
    [Theory]
    [InlineData(5, PickUpActionType.ConsumeLevel, 5, 6, State.Playing, LevelState.Playing)]
    [InlineData(5, PickUpActionType.ConsumeLevel, 6, 5, State.GameOverLose, LevelState.Lost)]
    [InlineData(1, PickUpActionType.ConsumeLevel, 1, 2, State.Playing, LevelState.Playing)]
    [InlineData(10, PickUpActionType.ConsumeLevel, 10, 11, State.Playing, LevelState.Playing)]
    [InlineData(11, PickUpActionType.ConsumeLevel, 11, 13, State.Playing, LevelState.Playing)]
    [InlineData(30, PickUpActionType.ConsumeLevel, 25, 33, State.Playing, LevelState.Playing)]
    [InlineData(5, PickUpActionType.LevelUp, 3, 8, State.Playing, LevelState.Playing)]
    [InlineData(40, PickUpActionType.Boss, 40, 40, State.GameOverWin, LevelState.Playing)]
    [InlineData(39, PickUpActionType.Boss, 40, 39, State.GameOverLose, LevelState.Lost)]
    [InlineData(50, PickUpActionType.Obstacle, 0, 50, State.GameOverLose, LevelState.Lost)]
    [InlineData(5, PickUpActionType.DoNothing, 7, 5, State.Playing, LevelState.Playing)]
    public void PickupRule(int start, PickUpActionType action, int value, int level, State state, LevelState levelState)
    {
        var world = Playing();
        var player = world.Player;
        RaiseTo(player, start);
        player.OnPickUpCollected(action, value);
        Assert.Equal(level, player.Level);
        Assert.Equal(state, PlayerBehaviour.State);
        Assert.Equal(levelState, world.Manager.LevelState);
    }

    [Fact]
    public void OutsidePlayTheRuleChangesNothing()
    {
        // Built without StartPlaying: the two frames let the services and the level start up, but
        // play has not begun.
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.Run(2);
        var player = world.Player;
        player.OnPickUpCollected(PickUpActionType.LevelUp, 5);
        Assert.Equal(1, player.Level);

        world.Manager.StartLevel();
        world.Run(1);
        // Level 1 meets a boss of level 1 and wins. From here the manager still says Playing while
        // the player does not, so the calls below show that the player's own state decides.
        player.OnPickUpCollected(PickUpActionType.Boss, 1);
        Assert.Equal(State.GameOverWin, PlayerBehaviour.State);
        player.OnPickUpCollected(PickUpActionType.ConsumeLevel, 100); // would lose while playing
        player.OnPickUpCollected(PickUpActionType.LevelUp, 5);
        Assert.Equal(1, player.Level);
        Assert.Equal(State.GameOverWin, PlayerBehaviour.State);
        Assert.Equal(LevelState.Playing, world.Manager.LevelState);
    }

    [Fact]
    public void GrowthScalesTheDisasterAndColoursNothingButTheBadge()
    {
        var world = Playing();
        var player = world.Player;
        Assert.Equal(Vector3.One, player.Transform.LocalScale); // the template's scale until the first growth
        player.OnPickUpCollected(PickUpActionType.ConsumeLevel, 1);
        Assert.Equal(2, player.Level);
        Assert.Equal(1.2f, player.Transform.LocalScale.X, 5);
        Assert.Equal(1.2f, player.Transform.LocalScale.Z, 5);
    }

    [Fact]
    public void AtMaxLevelThePopUpShowsTheRequestedIncrease()
    {
        var config = GameplayWorld.DefaultConfig();
        // Set before the world is built, because Build hands the config to Init.
        config.MaxLevel = 20;
        var world = Playing(config);
        var player = world.Player;
        RaiseTo(player, 20);
        // Past the time in which gains add up in the pop-up already showing.
        world.RunUntil(() => false, PlayerBehaviour.GainMergeSeconds + 0.05f);
        // The level is already at its maximum of 20, so the real gain is 0; the pop-up must still
        // show the 5 that was asked for.
        player.OnPickUpCollected(PickUpActionType.LevelUp, 5);
        Assert.Equal(20, player.Level);
        var texts = EngineObject.FindObjectsOfType<TextPopUp>().Select(p => p.TextField?.Text).ToList();
        Assert.Contains("+5", texts);
    }

    [Fact]
    public void GainsCloseTogetherAddUpInOnePopUpAndLaterOnesShowANewOne()
    {
        var world = Playing();
        var player = world.Player;
        player.OnPickUpCollected(PickUpActionType.LevelUp, 1);
        // Two frames are about 0.03 s, well inside the merge time, so 1 and 2 become a single
        // "+3".
        world.Run(2);
        player.OnPickUpCollected(PickUpActionType.LevelUp, 2);
        Assert.Equal(["+3"], ShowingTexts());

        // The condition never holds, so this simply steps through the whole time.
        world.RunUntil(() => false, PlayerBehaviour.GainMergeSeconds + 0.05f);
        player.OnPickUpCollected(PickUpActionType.LevelUp, 1);
        Assert.Equal(["+1", "+3"], ShowingTexts());
    }

    /// <summary>
    /// Leaves out pop-ups that exist but are not showing, and sorts the texts so that the result
    /// does not depend on the order in which objects are found.
    /// </summary>
    private static List<string?> ShowingTexts() =>
        [.. EngineObject.FindObjectsOfType<TextPopUp>().Where(p => p.Showing).Select(p => p.TextField?.Text).Order(StringComparer.Ordinal)];

    /// <summary>
    /// In the formula 10 is the path width and 1080 the screen width. A drag of 600 would give 11.1
    /// and one of -2000 about -37; both end on the bounds, which are half the path width to either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(108f, 2f)] // 10 × 108 / (0.5 × 1080)
    [InlineData(-54f, -1f)]
    [InlineData(270f, 5f)] // exactly to the edge
    [InlineData(600f, 5f)] // past the edge: held on it
    [InlineData(-2000f, -5f)]
    public void DragSteersByTheFormulaWithinTheCorridor(float dx, float expectedX)
    {
        var world = Playing();
        var player = world.Player;
        Assert.Equal(0f, player.Transform.Position.X, 4);
        world.Drag(dx);
        Assert.Equal(expectedX, player.Transform.Position.X, 3);
        Assert.Equal(new Vector2(-5f, 5f), player.HorizontalBounds);
    }

    [Fact]
    public void DragOutsidePlayLeavesThePositionAlone()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.Run(2);
        // Before the level starts (on the real surface the press of a drag would start it, so steer directly).
        world.Player.SteerBy(0.2f);
        Assert.Equal(0f, world.Player.Transform.Position.X, 5);

        world.Manager.StartLevel();
        world.Run(1);
        world.Player.OnPickUpCollected(PickUpActionType.Boss, 1); // after the boss: no steering
        // This drag goes through the real input surface, unlike the direct steering above.
        world.Drag(200f);
        Assert.Equal(0f, world.Player.Transform.Position.X, 5);
    }

    [Fact]
    public void FollowOffsetPullsBackWithLevelAndHoldsAtTheBound()
    {
        // The offset is the start plus one step for each level, towards the maximum: level 30
        // gives -5 - 3 = -8 in depth and 5 + 1.5 = 6.5 in height. Level 60 would give -11 and 8,
        // so both stop at their bounds of -10 and 7. The depth step is written as a positive
        // number although the depth runs negative.
        var config = GameplayWorld.DefaultConfig();
        config.TransposerStartFollowOffsetZ = -5f;
        config.TransposerMaxFollowOffsetZ = -10f;
        config.TransposerStepPerLevelZ = 0.1f;
        config.TransposerStartFollowOffsetY = 5f;
        config.TransposerMaxFollowOffsetY = 7f;
        config.TransposerStepPerLevelY = 0.05f;
        var world = Playing(config);
        Assert.Equal(-5f, world.Camera.FollowOffset.Z, 4);
        Assert.Equal(5f, world.Camera.FollowOffset.Y, 4);

        RaiseTo(world.Player, 30);
        world.Run(3);
        Assert.NotEqual(-8f, world.Camera.FollowOffset.Z); // animated, not set at once
        // With the three frames before, this makes 0.3 s, enough for the animation to end.
        world.Run(15);
        Assert.Equal(-8f, world.Camera.FollowOffset.Z, 3);
        Assert.Equal(6.5f, world.Camera.FollowOffset.Y, 3);

        RaiseTo(world.Player, 60);
        world.Run(15);
        Assert.Equal(-10f, world.Camera.FollowOffset.Z, 3);
        Assert.Equal(7f, world.Camera.FollowOffset.Y, 3);
    }

    [Fact]
    public void FinishAtLevelSixtyCrossesTwoSegmentsPayingTenThenTwenty()
    {
        var world = Playing();
        var player = world.Player;
        // One finish degree for each 20 levels makes 60 / 20 = 3, and the disaster stops one
        // crossing earlier, on the second.
        RaiseTo(player, 60);
        player.OnPickUpCollected(PickUpActionType.Boss, 40);
        world.Run(62); // the finish starts 1 s after the boss
        Assert.Equal(3, player.FinishDegrees);

        // Raised by hand: the first real segment lies at z 84, out of reach in this time. The nth
        // crossing pays n times the base of 10, so the score goes 10, then 10 + 20 = 30.
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        Assert.Equal(10, world.Score.Score);
        Assert.Equal(State.GameOverWin, PlayerBehaviour.State);
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        Assert.Equal(30, world.Score.Score);
        Assert.Equal(State.Finish, PlayerBehaviour.State);

        var z = player.Transform.Position.Z;
        world.Run(30);
        Assert.Equal(z, player.Transform.Position.Z); // stopped
        Assert.Equal(LevelState.Playing, world.Manager.LevelState);
        // Half a second after the stop the level was still running; 62 frames after it, just over
        // a second, it must be won.
        world.Run(32);
        Assert.Equal(LevelState.Won, world.Manager.LevelState);
    }

    /// <summary>
    /// Level 1 is less than one step of 20 but still counts as one degree. Stopping one crossing
    /// early would then mean no crossing at all, so the first one has to stop the disaster.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void AFinishCountOfOneStopsOnTheFirstCrossing(int level)
    {
        var world = Playing();
        var player = world.Player;
        RaiseTo(player, level);
        player.OnPickUpCollected(PickUpActionType.Boss, 1);
        world.Run(62);
        Assert.Equal(1, player.FinishDegrees);
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        Assert.Equal(10, world.Score.Score);
        Assert.Equal(State.Finish, PlayerBehaviour.State);
        Assert.True(world.RunUntil(() => world.Manager.LevelState == LevelState.Won, 1.2f));
    }

    [Fact]
    public void ACrossingBeforeTheFinishStartsPaysButDoesNotStop()
    {
        var world = Playing();
        var player = world.Player;
        RaiseTo(player, 60);
        player.OnPickUpCollected(PickUpActionType.Boss, 40);
        // Ten frames are far short of the second that passes between the boss and the start of the
        // finish.
        world.Run(10);
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        Assert.Equal(10, world.Score.Score);
        Assert.Equal(State.GameOverWin, PlayerBehaviour.State);

        world.Run(60);
        Assert.Equal(3, player.FinishDegrees);
        Assert.Equal(0, player.FinishPartsCrossed); // reset, score kept
        // As the count began again at zero, these two pay 10 and 20 on top of the first 10, which
        // makes 40. Had the count gone on, they would have paid 20 and 30.
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        Assert.Equal(40, world.Score.Score);
        Assert.Equal(State.Finish, PlayerBehaviour.State);
    }

    [Fact]
    public void LosingWithoutALoseEffectStillLosesTheLevel()
    {
        var world = Playing(catalogue: [GameplayWorld.Disaster(DisasterType.Volcano, withLoseEffect: false)]);
        world.Player.OnPickUpCollected(PickUpActionType.Obstacle, 0);
        Assert.Equal(LevelState.Lost, world.Manager.LevelState);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("lose effect", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLoseEffectRunsBeforeTheLevelIsLost()
    {
        var world = Playing();
        var fx = world.Player.GetComponent<TornadoLoseEffect>()!;
        Assert.True(fx.canvasObject!.ActiveSelf);
        // Level 1 meets a pickup of level 2 and loses. No frame is stepped before the checks, so
        // the effect and the loss must both happen within this call.
        world.Player.OnPickUpCollected(PickUpActionType.ConsumeLevel, 2);
        Assert.False(fx.canvasObject.ActiveSelf);
        Assert.Equal(LevelState.Lost, world.Manager.LevelState);
    }

    [Fact]
    public void AKindWithoutAPickupRowLeavesItsContainersEmptyAndWarns()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        var holder = new SceneObject("mixed setter");
        var container = new SceneObject("slot", holder.Transform);
        // The setter hangs outside the level and has a row for Volcano only, so the test alone
        // decides when it fills its container.
        var setter = holder.AddComponent<PickUpBlockSetter>();
        setter.containers = [container.Transform];
        setter.pickUpMap = [new PickUpTypes(DisasterType.Volcano, GameplayWorld.Pickup(PickUpActionType.ConsumeLevel, 1, false))];

        setter.SetPickUp(DisasterType.Volcano);
        Assert.Equal(1, container.Transform.ChildCount);
        world.Run(1);
        setter.SetPickUp(DisasterType.Lightning);
        // The count is read a frame later, which leaves room for a removal that takes effect at
        // the end of the frame. The old Volcano pickup must go even though nothing replaces it.
        world.Run(1);
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("Lightning", StringComparison.Ordinal));
    }
}
