using System.Runtime.CompilerServices;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>
/// A level that was played and left is gone from memory too: nothing the game keeps from frame to frame (the pilot's
/// look at the pickups, the physics world's reused slots and collisions, the level generator's collector) still
/// holds an object of it, and through that object the whole level it stood in.
/// </summary>
public sealed class LevelsLetGoTests() : HeadlessGameTest("disaster-let-go")
{
    [Fact]
    public void TheLevelsPlayedBeforeTheCurrentOneAreCollected()
    {
        // The last authored level (a scene of its own), then generated ones.
        var session = StartWith("--autoplay", "--seed", "1", "--level", "10", "--levels", "4");
        var levels = new List<(int Number, WeakReference Root)>();
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
            var manager = LevelManager.Instance!;
            manager.OnLevelStart += () => levels.Add((manager.Level, LevelRoot(manager.Level)));
        };

        var frames = 0;
        while (session.FinishedLevels < 3 && frames++ < 60 * 60 * 12) session.Host.Step(1f / 60f);
        Assert.Equal(3, session.FinishedLevels);
        // Well into the next level: past the pilot's next look at the pickups and many physics steps.
        for (var i = 0; i < 240; i++) session.Host.Step(1f / 60f);

        Assert.Equal([10, 11, 12, 13], levels.Select(l => l.Number));
        Assert.True(levels[^1].Root.IsAlive, "the level being played was not found");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(levels.SkipLast(1), l => Assert.False(l.Root.IsAlive, $"level {l.Number} is still held in memory"));
        session.Host.Shutdown();
    }

    /// <summary>The root of the level being played, held weakly: the authored level's scene root or the generated level.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LevelRoot(int level)
    {
        var root = LevelGenerationManager.Instance?.GetLevel(level)
            ?? SceneManager.GetSceneByName(LevelSystem.Instance!.LoadedLevelName!)!.GetRootObjects().First();
        return new WeakReference(root);
    }
}
