using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using TestSupport;

namespace DisasterGame.Tests.Reliability;

/// <summary>
/// The real program, killed without warning (SIGKILL) at random moments while the pilot plays and saves: the
/// preferences file must always be whole, progress must never go backwards, and what an interrupted save leaves
/// behind must be gone once the game has started again.
/// </summary>
public sealed class KillTests() : TempFolderTest("disaster-kill")
{
    private string PrefsPath => Path.Combine(Dir, "preferences.json");

    private readonly record struct Progress(int Level, int BestScore, int Unlocked, float Meter);

    [Fact]
    public void KilledAtTwentyRandomMomentsTheFileStaysWholeAndProgressNeverGoesBack()
    {
        var random = new Random(20261224);
        var last = new Progress(1, 0, 0, 0f);
        var leftBehind = new List<string>();
        for (var round = 0; round < 20; round++)
        {
            var before = Stamp();
            using var game = GameRun.Start(Dir, "--headless", "--autoplay", "--levels", "100000", "--seed", round.ToString(CultureInfo.InvariantCulture));
            // Most kills come while the game plays and saves, some once it has won a level in this run; one in four
            // while it may still be starting.
            var moment = random.Next(4);
            var waitedForSave = moment != 0;
            if (waitedForSave)
            {
                var levelBefore = last.Level;
                Func<bool> reached = moment == 3 ? () => File.Exists(PrefsPath) && Read(round).Level > levelBefore : () => Stamp() != before;
                Assert.True(game.WaitUntil(reached, TimeSpan.FromSeconds(60)), $"round {round}: no save within 60 s\n{game.Output}");
                // This run has bound the file (and so cleaned up) before it saved.
                Assert.All(leftBehind, f => Assert.False(File.Exists(f), $"round {round}: '{f}' from an interrupted save is still there"));
            }
            // The random moment itself: kills land before, during and after the saves.
            Thread.Sleep(random.Next(0, 600));
            Assert.False(game.HasExited, $"round {round}: the game stopped by itself\n{game.Output}");
            game.Kill();

            if (!File.Exists(PrefsPath))
            {
                Assert.False(waitedForSave, $"round {round}: the file is gone after a save");
                continue;
            }
            var now = Read(round);
            Assert.True(now.Level >= last.Level, $"round {round}: level went from {last.Level} back to {now.Level}");
            Assert.True(now.BestScore >= last.BestScore, $"round {round}: best score went from {last.BestScore} back to {now.BestScore}");
            Assert.True(now.Unlocked >= last.Unlocked, $"round {round}: unlocked kinds went from {last.Unlocked} back to {now.Unlocked}");
            last = now;
            leftBehind = TemporaryFiles();
        }
        Assert.True(last.Level > 1, "twenty runs of the pilot won no level");

        // A last start that ends by itself takes away whatever the last kill left.
        using (var final = GameRun.Start(Dir, "--headless", "--frames", "2"))
            Assert.Equal(0, final.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Empty(TemporaryFiles());
        Assert.Equal(last.Level, Read(20).Level);
    }

    [UnixTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_to_stop_quits_as_the_game_does_and_a_won_level_stays_won(string signal)
    {
        using var game = GameRun.Start(Dir, "--headless", "--autoplay");
        Assert.True(game.WaitUntil(() => File.Exists(PrefsPath) && Read(0).Level > 2, TimeSpan.FromSeconds(60)), $"no level won within 60 s\n{game.Output}");
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        // The run's own summary comes from its shut-down, and every level it won is passed: the last one too, whose
        // result screen may still have been waiting for its button.
        var summary = System.Text.RegularExpressions.Regex.Match(game.Output, @"headless run: \d+ frames, (\d+) won, \d+ lost, level (\d+)");
        Assert.True(summary.Success, $"no summary after SIG{signal}\n{game.Output}");
        var won = int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture);
        var level = int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(1 + won, level);
        Assert.Equal(level, Read(0).Level);
    }

    private (long Length, DateTime Written) Stamp()
    {
        var info = new FileInfo(PrefsPath);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
    }

    private List<string> TemporaryFiles() =>
        [.. Directory.GetFiles(Dir).Where(f => Path.GetFileName(f).StartsWith(".preferences.json.", StringComparison.Ordinal))];

    private Progress Read(int round)
    {
        var bytes = File.ReadAllBytes(PrefsPath);
        Dictionary<string, object> values;
        try
        {
            values = Preferences.ParseFile(bytes);
        }
        catch (FormatException e)
        {
            Assert.Fail($"round {round}: the preferences file is not whole ({e.Message}):\n{Encoding.UTF8.GetString(bytes)}");
            throw;
        }
        int Int(string key, int fallback) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;
        var meter = values.TryGetValue("ProgressToNextDisaster", out var m) && m is float f ? f : 0f;
        return new Progress(Int("Level", 1), Int("BestScore", 0), Int("DistarerTypeProgress", 0), meter);
    }
}
