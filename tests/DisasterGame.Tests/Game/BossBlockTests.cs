using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: a disaster that keeps to one edge of the road still meets the boss.</summary>
public sealed class BossBlockTests() : HeadlessGameTest("disaster-boss")
{
    private (GameSession Session, PlayerBehaviour Player, DestructiblePickUp Boss) Playing(string kind, int level)
    {
        var session = StartWith("--autoplay", "--seed", "1", "--unlock-all",
            "--kind", kind, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null && LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        GameScenes.Refs.Autopilot!.Enabled = false;
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        var boss = EngineObject.FindObjectsOfType<DestructiblePickUp>().Single(p => p.actionType == PickUpActionType.Boss);
        return (session, player, boss);
    }

    // Level 1's road is nearly straight at the boss, level 10's runs at a slant there.
    [Theory]
    [InlineData("tsunami", 1, 1)]
    [InlineData("tsunami", -1, 1)]
    [InlineData("volcano", 1, 1)]
    [InlineData("volcano", -1, 10)]
    [InlineData("tornado", -1, 1)]
    [InlineData("tornado", 1, 10)]
    [InlineData("lightning", 1, 1)]
    [InlineData("lightning", -1, 10)]
    public void ASmallDisasterHeldAtTheEdgeMeetsTheBossAndLoses(string kind, int side, int level)
    {
        var (session, player, boss) = Playing(kind, level);
        // Set down a few metres before the boss, then held against one edge of the corridor until the run ends.
        var forward = Vector3.Transform(Vector3.UnitZ, boss.Transform.Rotation);
        player.Transform.Position = boss.Transform.Position - forward * 8f;
        var frames = 0;
        while (LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Playing && frames++ < 60 * 30)
        {
            player.SteerBy(side);
            session.Host.Step(1f / 60f);
        }
        Assert.True(boss.applied, "the disaster went past the boss without meeting it");
        Assert.Equal(LevelManager.LevelStateType.Lost, LevelManager.Instance.LevelState);
        Assert.Equal(0, player.FinishPartsCrossed);
        session.Host.Shutdown();
    }

    [Fact]
    public void AFinishCrossingBeforeTheBossCountsForNothing()
    {
        var (session, player, _) = Playing("tsunami", 1);
        var score = ScoreManager.Instance!.Score;
        PlayerBehaviour.OnFinishPartCrossed.Invoke();
        session.Host.Run(1.5f);
        Assert.Equal(0, player.FinishPartsCrossed);
        Assert.Equal(score, ScoreManager.Instance.Score);
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);
        session.Host.Shutdown();
    }
}
