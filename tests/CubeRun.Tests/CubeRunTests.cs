/*
 * Plays the game end to end: inside the test process for the headless cases, and as a child
 * process for the one that needs a window. Each test has its own temporary data folder, because
 * xUnit makes a new instance per test, and Dispose removes it. Results are read from what a run
 * leaves behind: the exit code, the log, the stored preferences, the folder's entries or a
 * screenshot. Console, Log and Preferences are shared by the whole process, so the in-process
 * tests depend on their state being restored or set anew.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop;
using TestSupport.Window;

namespace CubeRun.Tests;

public sealed class CubeRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("cube-run-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still open, is left behind
        // rather than failing the test.
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_pilot_wins_every_lane_headless_and_the_progress_is_stored()
    {
        Assert.True(Program.TryParse(["--headless", "--autoplay", "--levels", "3", "--data-dir", dataDir], out var run, out var error), error);
        Assert.Equal(0, Program.Run(run));

        // The log of the run (kept until the next host starts) says how each lane ended.
        var ends = Log.History.Select(e => e.Message).Where(m => m.EndsWith(" won", StringComparison.Ordinal) || m.EndsWith(" lost", StringComparison.Ordinal));
        Assert.Equal(["level 1 won", "level 2 won", "level 3 won"], ends);
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        // Level is the one to play next, so three wins from level 1 leave 4. The fallback of 0
        // makes a missing entry fail.
        Assert.Equal(4, Preferences.GetInt("Level", 0));
    }

    /// <summary>
    /// The base class sends string writes down to the character overload, so those throw the given
    /// exception as well.
    /// </summary>
    private sealed class Refusing(Exception fault) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw fault;

        public override void Write(ReadOnlySpan<char> buffer) => throw fault;

        public override void WriteLine(ReadOnlySpan<char> buffer) => throw fault;
    }

    [Fact]
    public void A_run_whose_output_cannot_be_written_plays_to_its_end()
    {
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(new Refusing(new UnauthorizedAccessException("closed")));
        Console.SetError(new Refusing(new IOException("No space left on device")));
        int code;
        try
        {
            code = Program.Main(["--headless", "--autoplay", "--levels", "1", "--data-dir", dataDir]);
        }
        finally
        {
            // Restored even when Main throws, or later tests would print into the refusing
            // writers.
            Console.SetOut(output);
            Console.SetError(error);
        }
        Assert.Equal(0, code);
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        Assert.Equal(2, Preferences.GetInt("Level", 0));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_is_refused_and_writes_nothing()
    {
        // What a running copy holds (the lock is the operating system's, so this process holding it is the same).
        using var held = new FileStream(Path.Combine(dataDir, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        Assert.True(Program.TryParse(["--headless", "--autoplay", "--levels", "1", "--data-dir", dataDir], out var run, out var error), error);
        Assert.Equal(1, Program.Run(run));
        // The lock file made above is the only entry, so the refused run left no preferences
        // behind.
        Assert.Equal([Path.Combine(dataDir, DataFolderLock.FileName)], Directory.GetFileSystemEntries(dataDir));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--levels", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    public void Wrong_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(Program.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [WindowFact(startsOwnDisplay: true)]
    public async Task The_window_shows_the_lane_and_the_cube_under_the_sky()
    {
        var shot = Path.Combine(dataDir, "shot.png");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With a private display the child draws there; otherwise it keeps the DISPLAY it
        // inherits.
        if (PrivateDisplay.Display is { } display) info.Environment["DISPLAY"] = display;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CubeRun.dll"), "--frames", "60", "--screenshot", shot, "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        // Both pipes are drained while the game runs: a child that fills an unread pipe blocks,
        // and the wait below would then time out.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop after its 60 frames");
        var printed = await output + await errors;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {printed}");

        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // Sky at the top corners, the grey lane at the bottom middle, the blue cube above it.
        Assert.True(IsSky(img[5, 300]) && IsSky(img[534, 300]), $"no sky: {img[5, 300]}");
        Assert.True(IsLane(img[270, 900]), $"no lane: {img[270, 900]}");
        // Every fourth pixel of the box is sampled, 25 columns by 40 rows, so the cube has to
        // cover more than 300 of 1000 points.
        var cube = 0;
        for (var y = 560; y < 720; y += 4)
            for (var x = 220; x < 320; x += 4)
                if (IsCube(img[x, y])) cube++;
        Assert.True(cube > 300, $"only {cube} cube pixels where the cube stands");
    }

    /// <summary>
    /// Sky and cube are both strongly blue, so red separates them: (120, 180, 230) is sky, (40,
    /// 100, 220) is cube.
    /// </summary>
    private static bool IsSky((int R, int G, int B) c) => c.B > 200 && c.R is > 100 and < 180;

    private static bool IsLane((int R, int G, int B) c) => Math.Abs(c.R - c.B) < 40 && c.R is > 50 and < 130;

    private static bool IsCube((int R, int G, int B) c) => c.B > 180 && c.R < 110;

    /// <summary>
    /// Reuses the running dotnet executable, so the child gets the same installation; under any
    /// other test host it relies on dotnet being on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
