/*
 * Records headless runs to a file, replays them and compares the outcome through exit codes, error
 * text and the files left in the data directories. Options parses the arguments as the command
 * line would, Launch runs the game while capturing stderr, and EndState reads back what a finished
 * run stored. Console.Error and Preferences are shared by the whole process, so the helpers put
 * them back after use. The refusal test starts GameSession directly instead, because it needs a
 * level directory it can alter.
 */
using System.Text;
using Engine;

namespace DisasterGame.Tests.Game;

/// <summary>Runs recorded and replayed headless: the same end, or a clear refusal that changes nothing.</summary>
public sealed class ReplayTests() : TempFolderTest("disaster-replay-test")
{
    private string In(string name) => Path.Combine(Dir, name);

    private static GameOptions Options(params string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        // Bad arguments fail here with the parser's own message, so callers get options that are
        // not null.
        Assert.True(options is not null, error);
        return options!;
    }

    /// <summary>Runs the program's launcher in this process and returns its exit code and what it wrote to stderr.</summary>
    private static (int Code, string Errors) Launch(Func<int> run)
    {
        var errors = new StringWriter();
        // Kept so that the finally block can restore it even when the run throws; otherwise later
        // output would go on landing in this writer.
        var before = Console.Error;
        Console.SetError(errors);
        try
        {
            // The tuple is evaluated from left to right, so the text is read only after the run
            // has written all its errors.
            return (run(), errors.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    /// <summary>Every stored value of a data directory, and its analytics lines without their times.</summary>
    private static (List<KeyValuePair<string, object>> Stored, List<string> Analytics) EndState(string dataDir)
    {
        // Preferences is one store for the process: it is pointed at the file for the snapshot,
        // then moved to memory so that nothing later writes to this run's file.
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        var stored = Preferences.Snapshot();
        Preferences.UseMemory();
        return (stored, GameRecording.AnalyticsLines(Path.Combine(dataDir, "analytics.jsonl"), 0));
    }

    [Fact]
    public void AnAutopilotRunRecordedHeadlessReplaysHeadlessToTheSameEnd()
    {
        var file = In("run.rec");
        var (recorded, errors) = Launch(() => GameLauncher.Run(Options("--headless", "--autoplay", "--levels", "2", "--data-dir", In("a"), "--record", file)));
        Assert.True(recorded == 0, errors);
        // No autoplay here, since the input comes from the recording, and a separate data
        // directory keeps the replay from seeing the first run's progress.
        var (replayed, replayErrors) = Launch(() => GameLauncher.Run(Options("--headless", "--replay", file, "--data-dir", In("b"))));
        Assert.True(replayed == 0, replayErrors);

        var a = EndState(In("a"));
        var b = EndState(In("b"));
        // Two runs that never got past the first level would compare equal too easily. The pattern
        // matches only a boxed int of 2 or more, and Single throws if the value was never stored.
        Assert.True(a.Stored.Single(p => p.Key == "Level").Value is >= 2, "the recorded run won no level, so its end says little");
        Assert.Equal(a.Stored, b.Stored);
        Assert.True(a.Analytics.Count >= 4, $"{a.Analytics.Count} analytics lines");
        Assert.Equal(a.Analytics, b.Analytics);
    }

    [Fact]
    public void ARecordedRunThatDoesNotEndAsAskedSaysWhereItsFramesAreAndLeavesAnEarlierRecordingInPlace()
    {
        var file = In("run.rec");
        File.WriteAllText(file, "an earlier recording");
        // Thirty frames are too few to finish the one level asked for, so the run ends as
        // unfinished.
        var (code, errors) = Launch(() => GameLauncher.Run(Options("--headless", "--autoplay", "--frames", "30", "--levels", "1", "--data-dir", In("a"), "--record", file)));
        Assert.Equal(ExitCodes.Unfinished, code);
        Assert.Contains($"nothing was recorded to '{file}'; its frames so far are in '{file}.partial'", errors, StringComparison.Ordinal);
        // The recording goes to the .partial file while running, so a failed run must not have
        // overwritten the file already there.
        Assert.Equal("an earlier recording", File.ReadAllText(file));
        Assert.True(File.Exists(file + ".partial"));
    }

    [Fact]
    public void AReplayThatEndsElsewhereSaysHowAndFails()
    {
        var file = In("run.rec");
        Assert.Equal(0, Launch(() => GameLauncher.Run(Options("--headless", "--autoplay", "--levels", "1", "--data-dir", In("a"), "--record", file))).Code);
        // Without the input of its second half the disaster runs straight on: its score and place differ.
        var lines = File.ReadAllLines(file);
        // Each replaced line keeps only a frame time of a sixtieth of a second. With 10 lines,
        // indices 5 to 8 change and the last stays, because a recording without its end would be
        // refused as incomplete and never replayed.
        for (var i = lines.Length / 2; i < lines.Length - 1; i++) lines[i] = "[0.016666668]";
        File.WriteAllLines(file, lines);
        var (code, errors) = Launch(() => GameLauncher.Run(Options("--headless", "--replay", file)));
        Assert.Equal(ExitCodes.ReplayDrifted, code);
        Assert.Contains("the replay drifted from the recording: ", errors, StringComparison.Ordinal);
        Assert.Contains(" recorded", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A readable recording made with other levels or another version counts as a mismatch, a
    /// damaged or foreign file as unreadable. The first string selects the change in the switch
    /// below, so the two must be spelled alike.
    /// </summary>
    [Theory]
    [InlineData("changed level", ExitCodes.RecordingMismatch, "its level files are not these: level02.json differs")]
    [InlineData("missing level", ExitCodes.RecordingMismatch, "level03.json is missing here")]
    [InlineData("added level", ExitCodes.RecordingMismatch, "level99.json was not there")]
    [InlineData("other version", ExitCodes.RecordingMismatch, "it was made with game version 0.9-old, this is ")]
    [InlineData("cut short", ExitCodes.RecordingUnreadable, "the recording is incomplete")]
    [InlineData("not a recording", ExitCodes.RecordingUnreadable, "this is not a recording")]
    public void ARecordingThatDoesNotFitIsRefusedAndTheDataDirectoryIsLeftAlone(string change, int exitCode, string message)
    {
        // Works on a copy of the level files, since the cases edit, delete and add some. Both the
        // recording and the replay are given this copy, so the change made in between is the only
        // difference.
        var levels = In("levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(GameLauncher.LevelDirectory, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        var file = In("run.rec");
        var session = GameSession.Start(Options("--headless", "--autoplay", "--frames", "120", "--data-dir", In("a"), "--record", file), levels, out var startCode);
        Assert.True(session is not null, $"exit {startCode}");
        // Unlike the unfinished run above, this one asks only for 120 frames and gets them, so it
        // ends with 0 and leaves a complete recording.
        Assert.Equal(0, session!.Finish(session.RunHeadless()));

        switch (change)
        {
            // A trailing space leaves the JSON's values as they were, so the check has to notice a
            // change in the file's content and not only in its meaning.
            case "changed level": File.AppendAllText(Path.Combine(levels, "level02.json"), " "); break;
            case "missing level": File.Delete(Path.Combine(levels, "level03.json")); break;
            case "added level": File.Copy(Path.Combine(levels, "level01.json"), Path.Combine(levels, "level99.json")); break;
            case "other version":
                var text = File.ReadAllText(file);
                // Only the version in the recording is altered; the levels still fit, so the
                // refusal can come from nothing else.
                File.WriteAllText(file, text.Replace($"\"game\":\"{GameRecording.GameVersion}\"", "\"game\":\"0.9-old\"", StringComparison.Ordinal));
                break;
            // Drops the last 40 bytes, as if writing had stopped early.
            case "cut short": File.WriteAllBytes(file, File.ReadAllBytes(file)[..^40]); break;
            // Valid JSON of the wrong sort, so being parseable must not be enough.
            case "not a recording": File.Copy(Path.Combine(levels, "level01.json"), file, overwrite: true); break;
        }

        // A data directory with progress of its own, which a refused replay must not touch.
        var data = In("b");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"version": 1, "values": {"Level": {"type": "int", "value": 9}}}""");
        File.WriteAllText(Path.Combine(data, "analytics.jsonl"), "{}\n");
        var before = Snapshot(data);

        // Declared outside the lambda because Launch hands back only the exit code and the error
        // text, while the test also checks that no session was created.
        GameSession? refused = null;
        var (code, errors) = Launch(() =>
        {
            refused = GameSession.Start(Options("--headless", "--replay", file, "--data-dir", data), levels, out var c);
            return c;
        });
        Assert.Null(refused);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // Catches changed bytes as well as files added or removed, even if they appeared before
        // the refusal.
        Assert.Equal(before, Snapshot(data));
    }

    /// <summary>
    /// One line per entry, sorted because the file system promises no order. A file holding "{}"
    /// and a newline becomes "analytics.jsonl:7B7D0A", so any changed byte shows in the comparison.
    /// </summary>
    private static string Snapshot(string dir) =>
        string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileName(p) + ":" + (File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "dir")));
}
