/*
 * Stores a level and a best score in the preferences file before the game starts, runs 30 frames
 * and checks the summary line caught from the console.
 */
using System.Globalization;

namespace DisasterGame.Tests.Game;

/// <summary>The line a headless run ends with, which scripts read: the stored figures as the game played them.</summary>
public sealed class HeadlessSummaryTests() : HeadlessGameTest("disaster-summary")
{
    /// <summary>
    /// Stored level and best, then the figures expected: levels -5 and 0 are played as 1,
    /// int.MaxValue as 1,000,000, and a best score of -3 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, -3, 1, 0)]
    [InlineData(0, 50, 1, 50)]
    [InlineData(7, 120, 7, 120)]
    [InlineData(int.MaxValue, 10, 1_000_000, 10)]
    public void TheSummaryGivesTheLevelAndBestScoreTheGameUsed(int storedLevel, int storedBest, int level, int best)
    {
        string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"),
            """{"version": 1, "values": {"Level": {"type": "int", "value": """ + Int(storedLevel)
            + """}, "BestScore": {"type": "int", "value": """ + Int(storedBest) + "}}}");
        var session = StartWith("--frames", "30");
        var output = new StringWriter();
        var before = Console.Out;
        // Console.Out belongs to the whole process, so the finally block puts it back even when
        // the run or its assertion throws.
        Console.SetOut(output);
        try
        {
            Assert.Equal(ExitCodes.Ok, session.RunHeadless());
        }
        finally
        {
            Console.SetOut(before);
        }
        Assert.Contains($"headless run: 30 frames, 0 won, 0 lost, level {Int(level)}, best score {Int(best)}", output.ToString(), StringComparison.Ordinal);
    }
}
