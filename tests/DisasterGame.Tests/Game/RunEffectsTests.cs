using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The felt moments of a run in the real game headless: the boss falling, a lost touch, a win.</summary>
public sealed class RunEffectsTests() : HeadlessGameTest("disaster-effects")
{

    private GameSession Start(int level, bool steering)
    {
        var session = StartAtLevel(level);
        GameScenes.Refs.Autopilot!.Steering = steering;
        return session;
    }

    private static LevelManager.LevelStateType State => LevelManager.Instance!.LevelState;

    [Fact]
    public void TheFallingBossKnocksTheCameraAndSlowsTimeThenAWinRainsConfetti()
    {
        var host = Start(1, steering: true).Host;
        var beaten = false;
        PlayerBehaviour.BossBeaten += () => beaten = true;
        // Until the boss falls the finish's multipliers stay out of sight, clear of the boss's badge.
        var finish = () => EngineObject.FindFirstObjectOfType<FinishLineController>()?.segments.Select(seg => seg.MultiplierText!.Alpha) ?? [];
        Assert.True(host.RunUntil(() => beaten || finish().Any(a => a > 0f), maxFrames: 60 * 90), "the pilot did not beat the boss");
        Assert.True(beaten, "the finish's multipliers showed before the boss fell");
        host.Step(1f / 60f);
        Assert.True(Time.TimeScale <= 0.3f, $"time runs at {Time.TimeScale} right after the boss");
        Assert.True(CameraImpulses.ActiveCount > 0, "the camera was not knocked");

        // Eased back over about a second of real time, not at once.
        var start = Time.UnscaledTime;
        Assert.True(host.RunUntil(() => Time.TimeScale >= 1f, maxFrames: 180), "the slow motion never ended");
        var eased = Time.UnscaledTime - start;
        Assert.InRange(eased, 0.7, 1.5);

        Assert.All(finish(), a => Assert.Equal(1f, a));
        Assert.True(host.RunUntil(() => State == LevelManager.LevelStateType.Won, maxFrames: 60 * 30));
        host.Step(1f / 60f);
        var confetti = EngineObject.FindFirstObjectOfType<RunEffects>()!.LastConfetti;
        Assert.True(confetti.IsAlive(), "no confetti on the win");
        Assert.Contains(confetti!.GetComponentsInChildren<ParticleSystem>(), p => p.ParticleCount > 0);
    }

    [Fact]
    public void ALostTouchKnocksTheCameraAndFreezesBeforeTheLoseScreen()
    {
        // Straight ahead on level 4 meets something bigger.
        var host = Start(4, steering: false).Host;
        Assert.True(host.RunUntil(() => PlayerBehaviour.State == PlayerBehaviour.PlayerState.GameOverLose, maxFrames: 60 * 90));
        Assert.Equal(LevelManager.LevelStateType.Playing, State);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(CameraImpulses.ActiveCount > 0, "the camera was not knocked");

        var start = Time.UnscaledTime;
        Assert.True(host.RunUntil(() => State == LevelManager.LevelStateType.Lost, maxFrames: 120));
        Assert.InRange(Time.UnscaledTime - start, 0.3, 0.6);
        host.Step(1f / 60f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheFlowsTimedStepsComeASecondOfGameTimeLater()
    {
        var host = Start(1, steering: true).Host;
        double bossAt = -1, finishAt = -1, lastSegmentAt = -1, wonAt = -1;
        PlayerBehaviour.BossBeaten += () => bossAt = Time.GameTime;
        Assert.True(host.RunUntil(() =>
        {
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            if (bossAt >= 0 && finishAt < 0 && player!.FinishDegrees > 0) finishAt = Time.GameTime;
            if (lastSegmentAt < 0 && PlayerBehaviour.State == PlayerBehaviour.PlayerState.Finish) lastSegmentAt = Time.GameTime;
            if (State == LevelManager.LevelStateType.Won) wonAt = Time.GameTime;
            return wonAt >= 0;
        }, maxFrames: 60 * 120));
        // The run to the finish starts a second after the boss falls; the win comes a second after the last segment.
        Assert.InRange(finishAt - bossAt, 0.95, 1.1);
        Assert.InRange(wonAt - lastSegmentAt, 0.95, 1.1);
    }
}
