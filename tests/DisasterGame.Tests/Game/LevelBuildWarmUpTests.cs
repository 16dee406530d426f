/*
 * Plays levels 10 and 11 twice with the same seed, once with the level build warm-up enabled and
 * once with it disabled, and compares the two runs frame by frame. Play writes down one line at
 * the end of each frame and returns the lines with the number of builds the warm-up made.
 */
using System.Globalization;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: the level built again out of sight on the session's first result screen.</summary>
public sealed class LevelBuildWarmUpTests() : HeadlessGameTest("disaster-warm-up")
{
    [Fact]
    public void TheFirstResultScreenBuildsTheLevelAgainOutOfSightAndTheSessionPlaysTheSameFramesAsWithout()
    {
        var (with, builds) = Play(warmUp: true);
        var (without, none) = Play(warmUp: false);

        Assert.Equal(LevelBuildWarmUp.BuildFrames.Length, builds);
        Assert.Equal(0, none);
        Assert.Equal(without.Count, with.Count);
        Assert.Equal(without, with);
    }

    /// <summary>Levels 10 and 11 (the change into the first generated level): every frame's level, score and disaster place.</summary>
    private (List<string> Frames, int Builds) Play(bool warmUp)
    {
        // Each run has a data folder of its own, so the second does not start from what the first
        // one stored.
        var session = StartIn(NewDataDir(), "--autoplay", "--seed", "1", "--level", "10", "--levels", "2");
        var frames = new List<string>();
        LevelBuildWarmUp? component = null;
        session.Host.FrameEnded += () =>
        {
            // The component is looked for until it is there and then set once, at the end of the
            // frame it was found on.
            if (component is null && EngineObject.FindFirstObjectOfType<LevelBuildWarmUp>() is { } found)
            {
                component = found;
                found.Enabled = warmUp;
            }
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            var score = ScoreManager.Instance is { } s && s.IsAlive() ? s.Score : -1;
            var at = player?.Transform.Position;
            // The R format writes floats so that they read back exactly, so even the smallest
            // drift in position makes two lines differ. Without a player the places stay blank.
            frames.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.FrameCount} {LevelManager.Instance?.Level} {score} {at?.X:R} {at?.Z:R}"));
        };
        var steps = 0;
        while (session.FinishedLevels < 2 && steps++ < 60 * 60 * 6) session.Host.Step(1f / 60f);
        Assert.Equal(2, session.FinishedLevels);
        Assert.NotNull(component);
        return (frames, component!.Builds);
    }
}
