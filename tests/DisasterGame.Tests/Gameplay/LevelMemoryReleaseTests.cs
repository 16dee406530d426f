/*
 * Runs a level manager through a string of one-letter operations and checks how many memory
 * releases they cause and in which level state. A handler on the manager's state changes compares
 * the release counter with the value it last saw and notes the state when the two differ; the
 * assertions then check the count and the noted states.
 */
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Gameplay;

/// <summary>The memory of left levels is given back on the result screens, once per result, and never while a level plays.</summary>
public sealed class LevelMemoryReleaseTests
{
    /// <summary>
    /// In ISWCSLCSW the results are W, L and W, so three releases; the C and S between them add
    /// none.
    /// </summary>
    [Theory]
    [InlineData("IS", 0)]
    [InlineData("ISW", 1)]
    [InlineData("ISL", 1)]
    [InlineData("ISPR", 0)]
    [InlineData("ISWC", 1)]
    [InlineData("ISLCS", 1)]
    [InlineData("ISWCSLCSW", 3)]
    [InlineData("IX", 0)]
    public void EachResultReleasesOnceAndNothingElseDoes(string operations, int releases)
    {
        // The counter is compared as an absolute number and seen starts at 0, so it must read 0
        // once the new host is made.
        _ = new TestHost();
        LevelManager.PauseInitialisationDueToPreloading = true;
        var levels = new SceneObject("levels");
        var manager = levels.AddComponent<LevelManager>();
        levels.AddComponent<LevelMemoryRelease>();
        var atRelease = new List<LevelManager.LevelStateType>();
        var seen = 0;
        manager.OnLevelStateChanged += state =>
        {
            if (MemoryRelease.Releases == seen) return;
            seen = MemoryRelease.Releases;
            atRelease.Add(state);
        };
        foreach (var op in operations)
        {
            switch (op)
            {
                case 'I': manager.Initialize(); break;
                case 'S': manager.StartLevel(); break;
                case 'P': manager.PauseLevel(); break;
                case 'R': manager.ResumeLevel(); break;
                case 'W': manager.WinLevel(); break;
                case 'L': manager.LoseLevel(); break;
                case 'C': manager.CompleteLevel(); break;
                case 'X': manager.RestartLevel(); break;
                default: throw new ArgumentException($"unknown operation '{op}'", nameof(operations));
            }
        }
        Assert.Equal(releases, MemoryRelease.Releases);
        Assert.All(atRelease, s => Assert.True(s is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost, $"released on {s}"));
    }
}
