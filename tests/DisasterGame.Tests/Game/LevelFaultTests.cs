using Engine;
using Hypercasual.Core;
using TestSupport;

namespace DisasterGame.Tests.Game;

/// <summary>A level whose scene throws while it starts up is left out with an error, and the game plays on.</summary>
public sealed class LevelFaultTests() : HeadlessGameTest("disaster-fault")
{
    private sealed class BrokenProp : Behaviour
    {
        protected override void Start() => throw new InvalidOperationException("a prop that cannot start");
    }

    [ExpectsEngineFaults]
    [Fact]
    public void ALevelWhoseSceneThrowsAtStartUpIsLeftOutAndTheNextLevelPlaysInItsPlace()
    {
        var session = StartGame();
        // Every level scene that came in, with the level number it came in for; level 2's gets a part that throws in Start.
        var loads = new List<(int Level, string Scene)>();
        string? broken = null;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex >= 0) return;
            var level = LevelManager.Instance!.Level;
            loads.Add((level, scene.Name));
            if (level != 2 || broken is not null) return;
            broken = scene.Name;
            scene.GetRootObjects()[0].AddComponent<BrokenProp>();
        };

        var frames = 0;
        while (session.FinishedLevels < 3)
        {
            Assert.True(++frames < 60 * 60 * 10, $"only {session.FinishedLevels} levels finished");
            session.Host.Step(1f / 60f);
        }
        session.Host.Shutdown();

        Assert.NotNull(broken);
        Assert.Equal(2, loads[1].Level);
        Assert.Equal(broken, loads[1].Scene);
        // The next level's scene came in for level 2 in its place, and the broken one never came back.
        var replacement = loads[2];
        Assert.Equal(2, replacement.Level);
        Assert.NotEqual(broken, replacement.Scene);
        Assert.DoesNotContain(loads.Skip(2), l => l.Scene == broken);
        // The fault, the failed load and the level left out, and nothing else: the scene's tear-down went cleanly.
        var errors = Log.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, m => Assert.Contains("Start of BrokenProp on 'Level 2' threw InvalidOperationException: a prop that cannot start", m, StringComparison.Ordinal));
        Assert.Equal($"level left out: scene '{broken}' failed to load (Start of BrokenProp on 'Level 2' threw InvalidOperationException: a prop that cannot start); '{replacement.Scene}' plays in its place", errors[2]);
        Assert.True(Preferences.GetInt(LevelTracker.LEVEL_KEY, 0) >= 3, "level 2 was not won in the end");
    }
}
