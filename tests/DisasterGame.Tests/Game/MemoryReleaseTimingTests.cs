/*
 * Steps the autopilot through two finished levels and notes the level state on each frame where
 * the count of memory releases has gone up.
 */
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>In the real game, the memory release falls on the frame a level's result comes, not in play or on a ready screen.</summary>
public sealed class MemoryReleaseTimingTests() : HeadlessGameTest("disaster-release-timing")
{
    [Fact]
    public void TheReleaseComesOnceAtEachResultAndOnNoOtherFrame()
    {
        var session = StartGame();
        var manager = (LevelManager?)null;
        var releaseFrames = new List<LevelManager.LevelStateType>();
        // The count is static and may not start at zero, so only its rise from here on matters.
        var releases = MemoryRelease.Releases;
        var frames = 0;
        while (session.FinishedLevels < 2 && frames++ < 60 * 60 * 12)
        {
            session.Host.Step(1f / 60f);
            manager ??= LevelManager.Instance;
            if (MemoryRelease.Releases == releases) continue;
            // A rise of exactly one: two releases within a single frame fail here.
            Assert.Equal(releases + 1, MemoryRelease.Releases);
            releases = MemoryRelease.Releases;
            releaseFrames.Add(manager!.LevelState);
        }
        Assert.Equal(2, session.FinishedLevels);
        // One release for each finished level; a further one elsewhere would raise this count.
        Assert.Equal(2, releaseFrames.Count);
        Assert.All(releaseFrames, s => Assert.True(s is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost, $"released on a frame that ended {s}"));
    }
}
