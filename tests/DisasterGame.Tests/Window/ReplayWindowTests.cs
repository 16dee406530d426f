/*
 * Checks that a recorded run ends the same way when replayed, in both directions between the real
 * window and the headless launcher. Window runs are separate processes watched through their
 * output, while headless runs call the launcher inside the test process. Recordings and replay
 * data live in one temporary folder per test, which is removed afterwards.
 */
using Engine;

namespace DisasterGame.Tests.Window;

/// <summary>A run played by hand in the window (scripted pointer events) is recorded and replayed headless exactly.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private const string Title = "Disaster Run";
    private readonly string root = Directory.CreateTempSubdirectory("disaster-replay-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Each input waits for the output line that shows the game is ready for it; a press sent
    /// before the ready state could be lost and the level would never start.
    /// </summary>
    [WindowFact(needsXdotool: true)]
    public void AWindowRunDrivenByThePointerReplaysHeadlessToTheSameEnd()
    {
        var file = Path.Combine(root, "window.rec");
        using var game = GameProcess.Start("--record", file);
        var window = XDo.FindWindow(Title, TimeSpan.FromSeconds(30));
        Assert.True(game.WaitForOutput("is in: ready", TimeSpan.FromSeconds(30)), $"the level never became ready; output:\n{game.Output}");
        XDo.Press(window, 270, 700);
        Assert.True(game.WaitForOutput("level 1 started", TimeSpan.FromSeconds(15)), $"the press did not start the level; output:\n{game.Output}");
        XDo.DragBy(150);
        XDo.DragBy(-260);
        XDo.Release();
        // Esc pauses and Q quits, the way a player leaves; the recording is completed on the way out.
        XDo.Run(TimeSpan.FromSeconds(5), "windowfocus", "--sync", window);
        Assert.True(XDo.KeyUntil("Escape", () => game.Output.Contains("level paused", StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
            $"Esc did not pause the level; output:\n{game.Output}");
        // The result of the key loop is not checked here; the exit code on the next line decides.
        XDo.KeyUntil("q", () => game.HasExited, TimeSpan.FromSeconds(20));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, $"the recorded run failed; output:\n{game.Output}");
        Assert.True(game.WaitForOutput("recorded ", TimeSpan.FromSeconds(1)), $"no recording was completed; output:\n{game.Output}");

        // The press and the drag are in the recording, in screen fractions.
        var text = File.ReadAllText(file);
        Assert.Contains("[\"d\",", text, StringComparison.Ordinal);
        // Split gives one piece more than there are separators, so ten moves make eleven pieces
        // and pass, while nine make ten and fail.
        Assert.True(text.Split("[\"m\",").Length > 10, "the drag left fewer than ten pointer moves in the recording");

        // The replay gets its own data directory, so its progress and analytics start apart from
        // those of the recorded run and can be compared with them.
        var replayData = Path.Combine(root, "replay");
        var options = GameOptions.Parse(["--headless", "--replay", file, "--data-dir", replayData], out var error);
        Assert.True(options is not null, error);
        // The replay checks its own end against the recorded one (score, the disaster's level and place, stored
        // progress, analytics) and fails on any difference.
        Assert.Equal(0, GameLauncher.Run(options!));

        // The game process has exited by now, so its files are final when they are read.
        Assert.Equal(Stored(game.DataDir), Stored(replayData));
        var analytics = GameRecording.AnalyticsLines(Path.Combine(game.DataDir, "analytics.jsonl"), 0);
        // Without this, two empty logs would compare equal and prove nothing.
        Assert.NotEmpty(analytics);
        Assert.Equal(analytics, GameRecording.AnalyticsLines(Path.Combine(replayData, "analytics.jsonl"), 0));
    }

    [WindowFact]
    public void AHeadlessAutopilotRunReplaysInTheWindowToTheSameEnd()
    {
        var file = Path.Combine(root, "autopilot.rec");
        var options = GameOptions.Parse(["--headless", "--autoplay", "--frames", "240", "--data-dir", Path.Combine(root, "recorded"), "--record", file], out var error);
        Assert.True(options is not null, error);
        Assert.Equal(0, GameLauncher.Run(options!));

        // Only the recording is passed, with no frame count, so the 240 frames expected in the
        // output below have to come from the file.
        using var game = GameProcess.Start("--replay", file);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the replay in the window failed; output:\n{game.Output}");
        Assert.Contains("replay matches the recording: 240 frames", game.Output, StringComparison.Ordinal);
        Assert.Contains("level 1 started", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Preferences is state shared by the whole process: it is pointed at the run's file, copied,
    /// then switched to memory so that later code does not keep working on that file.
    /// </summary>
    private static List<KeyValuePair<string, object>> Stored(string dataDir)
    {
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        var stored = Preferences.Snapshot();
        Preferences.UseMemory();
        return stored;
    }
}
