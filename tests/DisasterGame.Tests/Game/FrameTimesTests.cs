/*
 * Runs the whole game headless through GameLauncher with a frame-time file requested, and judges
 * the record from outside. One test reads back the CSV of a good run; the other makes the file
 * impossible to create and checks the exit code, the message and the saved progress.
 */
using System.Globalization;

namespace DisasterGame.Tests.Game;

/// <summary>The frame-time record of a run: every frame on its own line, written out block by block as the run goes.</summary>
public sealed class FrameTimesTests() : TempFolderTest("disaster-frame-times")
{
    [Fact]
    public void EveryFrameIsWrittenOnceInOrderAndEachGeneratedLevelIsMarkedWithTheMemoryThen()
    {
        var file = Path.Combine(Dir, "out", "frames.csv");
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", Path.Combine(Dir, "data"), "--seed", "1", "--level", "11", "--levels", "2", "--frame-times", file], out var error);
        Assert.True(options is not null, error);

        Assert.Equal(0, GameLauncher.Run(options!));

        var lines = File.ReadAllLines(file);
        Assert.Equal("frame,ms,level_load_rss,simulate_ms,world_ms,ui_ms,present_ms,alloc_bytes,playing", lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        // More than one block, so the record went out in parts.
        Assert.True(rows.Count > FrameTimeRecorder.BlockFrames, $"only {rows.Count} frames");
        // Numbers run from 1 without a gap, so a block that was lost, repeated or written out of
        // order fails here.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)));
        Assert.All(rows, r => Assert.Equal(9, r.Length));
        // Headless frames have a fixed length, so each row says 16.667 ms however fast the machine
        // is.
        Assert.All(rows, r => Assert.Equal(1000.0 / 60.0, double.Parse(r[1], CultureInfo.InvariantCulture), 0.001));
        var marks = rows.Where(r => r[2].Length > 0).Select(r => long.Parse(r[2], CultureInfo.InvariantCulture)).ToList();
        // Levels 11 and 12 are generated: they load no scene and are marked all the same.
        Assert.Equal(2, marks.Count);
        Assert.All(marks, m => Assert.True(m > 1 << 20, $"{m} bytes is no resident memory"));
    }

    [Fact]
    public void ARecordThatCannotBeWrittenIsSaidAndTheRunEndsAsFailedWithItsProgressKept()
    {
        // A plain file stands where the record's directory would be, so creating frames.csv
        // beneath it fails whatever rights the user has.
        var blocker = Path.Combine(Dir, "a-file");
        File.WriteAllText(blocker, "");
        var file = Path.Combine(blocker, "frames.csv");
        var data = Path.Combine(Dir, "data");
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", data, "--levels", "1", "--frame-times", file], out var error);
        Assert.True(options is not null, error);
        var errors = new StringWriter();
        var was = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            code = GameLauncher.Run(options!);
        }
        finally
        {
            Console.SetError(was);
        }

        Assert.Equal(ExitCodes.Faults, code);
        Assert.Contains($"frame times not written: {file}", errors.ToString(), StringComparison.Ordinal);
        // Winning the one level moves Level from 1 to 2, so the failed record changes the exit
        // code but costs no progress.
        Assert.Equal(2, Engine.Preferences.ParseFile(File.ReadAllBytes(Path.Combine(data, "preferences.json")))["Level"]);
    }
}
