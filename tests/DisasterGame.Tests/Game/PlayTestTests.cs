/*
 * Plays shipped levels through PlayTest.Play with a scripted player and asserts on how many runs
 * are won. Each test collects its results in a list first, then counts the wins and builds a
 * message from the losses. The newcomer repeats one level over ten seeds, while the autopilot
 * plays ten levels with one seed.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>First tries at the shipped levels by a scripted newcomer and by the built-in pilot, headless.</summary>
public sealed class PlayTestTests
{
    [Fact]
    public void ANewcomerWinsTheFirstLevel()
    {
        var results = Enumerable.Range(1, 10).Select(seed => PlayTest.Play(1, seed, PlayTester.Newcomer)).ToList();
        var lost = results.Where(r => !r.Won).Select(r => $"seed {r.Seed} at {r.Progress:P0} (level {r.DisasterLevel}, {r.Cause})");
        // One loss in ten is tolerated, so a single unlucky seed does not fail the test.
        Assert.True(results.Count(r => r.Won) >= 9, "the newcomer lost level 1: " + string.Join("; ", lost));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void ANewcomerOftenWinsTheLevelsAfterTheFirstLessons(int level)
    {
        var results = Enumerable.Range(1, 10).Select(seed => PlayTest.Play(level, seed, PlayTester.Newcomer)).ToList();
        var lost = results.Where(r => !r.Won).Select(r => $"seed {r.Seed} at {r.Progress:P0} (level {r.DisasterLevel}, {r.Cause})");
        // Looser than for level 1: up to three of the ten seeds may be lost.
        Assert.True(results.Count(r => r.Won) >= 7, $"the newcomer lost level {level} too often: " + string.Join("; ", lost));
    }

    [Fact]
    public void TheAutopilotWinsTheAuthoredLevels()
    {
        var results = Enumerable.Range(1, 10).Select(level => PlayTest.Play(level, 1, PlayTester.Autopilot)).ToList();
        var lost = results.Where(r => !r.Won).Select(r => $"level {r.Level} at {r.Progress:P0} ({r.Cause})");
        Assert.True(results.Count(r => r.Won) >= 9, "the autopilot lost: " + string.Join("; ", lost));
    }
}
