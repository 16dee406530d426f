using System.Globalization;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: the next level's pickups built on the result screen and taken when it comes in.</summary>
public sealed class PickupsAheadTests() : HeadlessGameTest("disaster-pickups-ahead")
{
    [Fact]
    public void TheNextLevelsPickupsAreBuiltOnTheResultScreenAndTakenAndTheSessionPlaysTheSameFramesAsWithout()
    {
        var with = Play(ahead: true);
        var without = Play(ahead: false);

        // Into 11 (the first generated level, after an authored one), 12 and 13 (each laid out ahead by a level of its
        // own): every pickup built ahead was taken.
        Assert.Equal(3, with.PerChange.Count);
        Assert.All(with.PerChange, n => Assert.True(n > 20, $"{n} pickups taken"));
        Assert.Equal(with.Built, with.PerChange.Sum());
        Assert.Equal(0, without.Built);
        Assert.All(without.PerChange, n => Assert.Equal(0, n));
        Assert.Equal(without.Frames.Count, with.Frames.Count);
        Assert.Equal(without.Frames, with.Frames);
    }

    /// <summary>Levels 10 to 12 and the change into 13: every frame's level, score, disaster place and pickups in play, and the pickups each change took.</summary>
    private (List<string> Frames, int Built, List<int> PerChange) Play(bool ahead)
    {
        var session = StartIn(NewDataDir(), "--autoplay", "--seed", "1", "--level", "10", "--levels", "3");
        var frames = new List<string>();
        var perChange = new List<int>();
        PickupsAhead? component = null;
        var level = 0;
        var takenBefore = 0;
        session.Host.FrameEnded += () =>
        {
            if (component is null && EngineObject.FindFirstObjectOfType<PickupsAhead>() is { } found)
            {
                component = found;
                found.Enabled = ahead;
            }
            var now = LevelManager.Instance?.Level ?? 0;
            if (now != level)
            {
                if (level != 0) perChange.Add(PickupsAhead.Taken - takenBefore);
                takenBefore = PickupsAhead.Taken;
                level = now;
            }
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            var score = ScoreManager.Instance is { } s && s.IsAlive() ? s.Score : -1;
            var at = player?.Transform.Position;
            var pickups = EngineObject.FindObjectsOfType<DestructiblePickUp>().Count;
            frames.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.FrameCount} {now} {score} {at?.X:R} {at?.Z:R} {pickups}"));
        };
        var steps = 0;
        while (session.FinishedLevels < 3 && steps++ < 60 * 60 * 9) session.Host.Step(1f / 60f);
        Assert.Equal(3, session.FinishedLevels);
        Assert.NotNull(component);
        return (frames, component!.Built, perChange);
    }
}
