using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless, over many levels: what one level leaves behind must not pile up.</summary>
public sealed class RepeatedPlayTests() : HeadlessGameTest("disaster-repeat")
{
    private GameSession Start(params string[] extra)
    {
        var session = StartWith(["--autoplay", "--seed", "1", .. extra]);
        return session;
    }

    private static void PlayUntil(GameSession session, int finishedLevels)
    {
        Assert.True(session.Host.RunUntil(() => session.FinishedLevels >= finishedLevels, maxFrames: 60 * 60 * 5 * Math.Max(1, finishedLevels)),
            $"only {session.FinishedLevels} of {finishedLevels} levels finished");
    }

    [Fact]
    public void AnimationsOfEarlierLevelsDoNotPileUp()
    {
        var session = Start();
        // Live animations are counted on the ready screen of a level, after the disaster of the one before is gone.
        var counts = new List<int>();
        // A level is in when the game says so: a level scene once it is loaded, a generated level once it is built.
        Log.EntryAdded += e =>
        {
            if (e.Message.EndsWith("is in: ready", StringComparison.Ordinal)) counts.Add(-1);
        };
        session.Host.FrameEnded += () =>
        {
            if (counts.Count > 0 && counts[^1] < 0 && EngineObject.FindFirstObjectOfType<PlayerBehaviour>() is not null
                && LevelManager.Instance?.LevelState == LevelManager.LevelStateType.NotPlaying)
                counts[^1] = Tweens.LiveCount;
        };
        PlayUntil(session, 50);
        session.Host.Shutdown();
        var measured = counts.Where(c => c >= 0).ToList();
        Assert.True(measured.Count >= 40, $"only {measured.Count} ready screens were measured");
        Assert.True(measured[^1] <= measured[1], $"live animations grew from {measured[1]} to {measured[^1]} over {measured.Count} levels");
    }
}
