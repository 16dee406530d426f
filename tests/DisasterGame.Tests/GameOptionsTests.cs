/*
 * Checks the command line at two levels: GameOptions.Parse, which gives either options or null
 * with an error text, and Program.Main, whose return value is compared with ExitCodes. Main and
 * the headless session run inside the test process, so what they write to the console goes through
 * process-wide state that a test has to put back. The exit tests work on a temporary directory
 * that belongs to one test case: it is made with the test object and deleted when that object is
 * disposed.
 */
using DisasterGame;

namespace DisasterGame.Tests;

public class GameOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // The seed of -7 shows that a value may begin with a single dash, while a value that
        // begins with two, as in "--data-dir --autoplay" below, counts as missing.
        var o = GameOptions.Parse(["--data-dir", "/tmp/d", "--reset-progress", "--autoplay", "--frames", "30", "--levels", "2",
            "--screenshot", "s.png", "--screenshot-frame", "10", "--seed", "-7", "--window", "720x1280", "--debug"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.ResetProgress && o.Autoplay && o.Debug);
        Assert.Equal((30, 2, 10, -7), (o.Frames, o.Levels, o.ScreenshotFrame, o.Seed!.Value));
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("s.png", o.Screenshot);
    }

    /// <summary>
    /// Some rows sit just past a limit: 1-10001 asks for 10001 levels, one over the count allowed,
    /// while 999999999-1000000000 asks for only two and so must fail on the range instead.
    /// 2147483648 does not fit an int, yet has to give the same range message as 1000001. The kind
    /// "1" guards against enum parsing, which accepts numbers as well as names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--window", "540by960" }, "--window needs a size like 540x960")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number, not 'x'")]
    [InlineData(new[] { "--headless" }, "would never end")]
    [InlineData(new[] { "--headless", "--autoplay", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--icon-bench", "icons" }, "--icon-bench needs a window; it cannot be used with --headless")]
    [InlineData(new[] { "--icon-bench" }, "--icon-bench needs a value")]
    [InlineData(new[] { "--data-dir", "--autoplay" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a directory, not an empty text")]
    [InlineData(new[] { "--check-levels", " " }, "--check-levels needs a directory, not an empty text")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file name, not an empty text")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file name ending in .png (the picture is a PNG file), not 'shot.jpg'")]
    [InlineData(new[] { "--record", "" }, "--record needs a file name, not an empty text")]
    [InlineData(new[] { "--replay", " " }, "--replay needs a file name, not an empty text")]
    [InlineData(new[] { "--levels-dir", "" }, "--levels-dir needs a directory, not an empty text")]
    [InlineData(new[] { "--frame-times", "" }, "--frame-times needs a file name, not an empty text")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number from 1 to 1000000, not '0'")]
    [InlineData(new[] { "--level", "1000001" }, "--level needs a level number from 1 to 1000000, not '1000001'")]
    [InlineData(new[] { "--level", "2147483648" }, "--level needs a level number from 1 to 1000000")]
    [InlineData(new[] { "--kind", "flood" }, "--kind needs one of tsunami, volcano, tornado, lightning, not 'flood'")]
    [InlineData(new[] { "--kind", "1" }, "--kind needs one of")]
    [InlineData(new[] { "--replay", "r.rec", "--autoplay" }, "--autoplay cannot be used with --replay: the recording fixes the run")]
    [InlineData(new[] { "--seed", "3", "--replay", "r.rec" }, "--seed cannot be used with --replay")]
    [InlineData(new[] { "--replay", "r.rec", "--record", "s.rec" }, "--record cannot be used with --replay")]
    [InlineData(new[] { "--check-generated", "60-11" }, "--check-generated needs level numbers like 11-60")]
    [InlineData(new[] { "--check-generated", "0-5" }, "--check-generated needs level numbers like 11-60")]
    [InlineData(new[] { "--check-generated", "12" }, "--check-generated needs level numbers like 11-60")]
    [InlineData(new[] { "--check-generated", "-3-4" }, "--check-generated needs level numbers like 11-60")]
    [InlineData(new[] { "--check-generated", "1-10001" }, "at most 10000 at once")]
    [InlineData(new[] { "--check-generated", "999999999-1000000000" }, "from 1 to 1000000")]
    [InlineData(new[] { "--seed", "1", "--autoplay", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given more than once")]
    [InlineData(new[] { "--no-msaa", "--msaa" }, "--msaa and --no-msaa are given together: choose one")]
    public void AWrongOptionSaysWhatIsWrong(string[] args, string message)
    {
        // A refusal is a null result together with a text. The text only has to contain the row's
        // message, so a row may hold just the telling part.
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}

public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, and xunit makes a new object for each case,
    /// so every case starts with an empty directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("disaster-exit").FullName;

    public void Dispose()
    {
        // A directory that cannot be deleted because of an IOException is left behind and does not
        // fail a test that has passed.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// The headless rows carry "--frames 1" because a headless run without an end is itself
    /// refused; without it they would get the usage status for the wrong reason. A file where a
    /// directory is wanted and a directory that does not exist both count as wrong usage.
    /// </summary>
    public static TheoryData<string[], int> Runs => new()
    {
        { ["--bogus"], ExitCodes.Usage },
        { ["--data-dir", ""], ExitCodes.Usage },
        { ["--help"], ExitCodes.Ok },
        { ["--check-levels", Shipped], ExitCodes.Ok },
        { ["--check-levels", Path.Combine(Shipped, "level01.json")], ExitCodes.Usage },
        { ["--headless", "--frames", "1", "--levels-dir", Path.Combine(Shipped, "level01.json")], ExitCodes.Usage },
        { ["--headless", "--frames", "1", "--levels-dir", Path.Combine(Shipped, "no-such-folder")], ExitCodes.Usage },
        { ["--check-generated", "11-30"], ExitCodes.Ok },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EachEndingHasItsOwnStatus(string[] args, int expected) => Assert.Equal(expected, Program.Main(args));

    [Fact]
    public void ALevelCheckWithFaultsEndsWithTheFaultStatus()
    {
        // An array is well-formed JSON but no level, so the check must report a fault in the
        // content and not a usage error.
        File.WriteAllText(Path.Combine(dir, "bad.json"), "[]");
        Assert.Equal(ExitCodes.Faults, Program.Main(["--check-levels", dir]));
    }

    [Fact]
    public void ALevelCheckOfAFolderWithoutLevelFilesFails()
    {
        // A mistyped folder, or the wrong one, must not pass a script's check.
        Assert.Equal(ExitCodes.Faults, Program.Main(["--check-levels", dir]));
    }

    /// <summary>
    /// The link and pipe cases need a system that lets the test create symbolic links and has
    /// mkfifo on its path.
    /// </summary>
    [Theory]
    [InlineData("file", "it is a file, not a directory")]
    [InlineData("dangling link", "it is a symbolic link to a file that does not exist, not a directory")]
    [InlineData("pipe", "it is a named pipe, socket or device, not a directory")]
    public void ADataDirectoryThatIsAFileIsRefusedAsSuch(string kind, string said)
    {
        var file = Path.Combine(dir, "not-a-folder");
        switch (kind)
        {
            case "file": File.WriteAllText(file, ""); break;
            case "dangling link": File.CreateSymbolicLink(file, Path.Combine(dir, "gone")); break;
            default:
                // Waiting for mkfifo to end puts the pipe in place before Main looks at it.
                // Opening a pipe that has no writer blocks, so Main must refuse it without reading
                // it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", file)) mk.WaitForExit();
                break;
        }
        var error = new StringWriter();
        // Console.Error is shared by the whole process; the finally block restores it even when
        // the assertion on the status throws.
        var was = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(ExitCodes.Faults, Program.Main(["--headless", "--frames", "1", "--data-dir", file]));
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Contains($"cannot use the data directory '{file}': {said}", error.ToString(), StringComparison.Ordinal);
        // Only the plain file can be read back: the link leads nowhere and reading the pipe would
        // hang.
        if (kind == "file") Assert.Equal("", File.ReadAllText(file));
        // The single entry shows that the refused run created nothing, neither beside the path nor
        // at the link's target "gone".
        Assert.Equal([file], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void TheExitStatusesAreDistinct()
    {
        // Reflection picks up the public constants, so a status added later is covered without
        // touching this test. The cast unboxes, so each constant has to be an int.
        var all = typeof(ExitCodes).GetFields().Where(f => f.IsLiteral).Select(f => (f.Name, Code: (int)f.GetRawConstantValue()!)).ToList();
        // Proves that the reflection found something; an empty list would pass the check for
        // duplicates below.
        Assert.Contains(all, c => c.Name == nameof(ExitCodes.NoDisplay));
        var shared = all.GroupBy(c => c.Code).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(c => c.Name)));
        Assert.Empty(shared);
    }

    /// <summary>
    /// Without the pilot nothing presses start, so the levels asked for never finish: the run must say so and fail,
    /// however many levels were asked for (a count that once overflowed the time limit into no frames at all).
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("10000")]
    public void AHeadlessRunThatCannotFinishItsLevelsStopsAndFails(string levels)
    {
        var options = GameOptions.Parse(["--headless", "--levels", levels, "--data-dir", dir], out var error);
        Assert.True(options is not null, error);
        var session = GameSession.Start(options!);
        Assert.NotNull(session);
        // Has to be set before RunHeadless, which does not return until the run has ended.
        session!.StallFrames = 300;
        Assert.Equal(ExitCodes.Unfinished, session.RunHeadless());
    }
}
