using System.Globalization;
using System.Text;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Headless runs of the real game past the authored levels, where the levels are generated from their numbers.</summary>
public sealed class SeedAndResumeTests() : HeadlessGameTest("disaster-seed")
{
    /// <summary>A data directory whose stored level is past the authored ones.</summary>
    private string DataDirAt(int level)
    {
        var dir = NewDataDir();
        File.WriteAllText(Path.Combine(dir, "preferences.json"),
            """{"version": 1, "values": {"Level": {"type": "int", "value": """ + level.ToString(CultureInfo.InvariantCulture) + "}}}");
        return dir;
    }

    private GameSession Start(string dataDir, params string[] extra) => StartIn(dataDir, ["--autoplay", .. extra]);

    /// <summary>Plays levels, then returns the stored file and the analytics events as text lines.</summary>
    private (string Stored, string Analytics) Run(string dataDir, int seed, int levels)
    {
        var session = Start(dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture));
        Assert.True(session.Host.RunUntil(() => session.FinishedLevels >= levels, maxFrames: 60 * 60 * 5 * levels));
        session.Host.Shutdown();
        var analytics = Assert.IsType<LoggingAnalytics>(Services.Analytics);
        var lines = new StringBuilder();
        foreach (var e in analytics.Events)
        {
            lines.Append(e.Name);
            foreach (var (k, v) in e.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
                lines.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            lines.Append('\n');
        }
        Assert.True(analytics.Events.Count >= 2 * levels, "the run sent fewer analytics events than it played levels");
        return (File.ReadAllText(Path.Combine(dataDir, "preferences.json")), lines.ToString());
    }

    [Fact]
    public void TheSeedDecidesTheRun()
    {
        var first = Run(DataDirAt(11), 5, 4);
        var same = Run(DataDirAt(11), 5, 4);
        var other = Run(DataDirAt(11), 6, 4);
        Assert.Equal(first.Stored, same.Stored);
        Assert.Equal(first.Analytics, same.Analytics);
        // Past the authored levels a level is generated from its number alone, so another seed plays the same levels.
        Assert.Equal(Levels(first.Analytics), Levels(other.Analytics));
    }

    private static string[] Levels(string analytics) =>
        [.. analytics.Split('\n').Where(l => l.StartsWith("level_start", StringComparison.Ordinal)).Select(l => l.Split(' ').First(p => p.StartsWith("level=", StringComparison.Ordinal)))];

    /// <summary>The generated level of the current level number, once it is in, as text.</summary>
    private static string LoadedLevel(GameSession session)
    {
        Assert.True(session.Host.RunUntil(() => CurrentGenerated() is not null, maxFrames: 600));
        var d = CurrentGenerated()!.Assemble();
        return FormattableString.Invariant($"{d.Name} {d.PathWidth} {d.Boss} {string.Join(";", d.Containers.Select(c => $"{c.At:R}/{c.Offset:R}/{c.Level}"))}");
    }

    private static DisasterGame.Generation.GeneratedLevel? CurrentGenerated() =>
        LevelManager.Instance is { } m && LevelGenerationManager.Instance?.GetLevel(m.Level) is { } level ? level.GetComponent<DisasterGame.Generation.GeneratedLevel>() : null;

    [Fact]
    public void ARestartResumesTheLevelItLeft()
    {
        // Closed on a ready screen past the authored levels: the same level comes back.
        var dir = DataDirAt(13);
        var session = Start(dir, "--seed", "3", "--frames", "200");
        var left = LoadedLevel(session);
        session.Host.Shutdown();
        var again = Start(dir, "--seed", "4");
        Assert.Equal(left, LoadedLevel(again));
        again.Host.Shutdown();

        // Closed as soon as a level was finished (the next level is made but not played yet): that next level comes back.
        var dir2 = DataDirAt(12);
        var played = Start(dir2, "--seed", "3", "--levels", "1");
        Assert.True(played.Host.RunUntil(() => played.FinishedLevels >= 1, maxFrames: 60 * 60 * 5));
        var next = LoadedLevel(played);
        played.Host.Shutdown();
        var resumed = Start(dir2, "--seed", "4");
        Assert.Equal(next, LoadedLevel(resumed));
        Assert.Equal(13, LevelManager.Instance!.Level);
        resumed.Host.Shutdown();
    }

    [Fact]
    public void ARestartAfterAWinThatWasNotContinuedDoesNotReplayTheWonScene()
    {
        var dir = DataDirAt(12);
        var session = Start(dir, "--seed", "3");
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 120));
        var won = LevelSystem.Instance!.LoadedLevelName;
        session.Host.Shutdown();

        // The win counts at the next start (level 13), and level 13 is drawn anew rather than the won scene again
        // (another seed, as this seed's first draw is the won scene).
        var again = Start(dir, "--seed", "4");
        var next = LoadedLevel(again);
        Assert.Equal(13, LevelManager.Instance!.Level);
        Assert.NotEqual(won, next);
        again.Host.Shutdown();
    }
}
