using Engine;
using TestSupport;
using TestSupport.Window;

namespace DisasterGame.Tests.Window;

/// <summary>
/// The window's display going away under a running game, at the result of a won level that was not continued yet:
/// the game quits as it does on a signal, the level counted as won and the progress saved, says why and ends with
/// the window's failure status. Each run has an X server of its own, so that ending it touches no other test.
/// </summary>
public sealed class DisplayLossWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string levels = Directory.CreateTempSubdirectory("disaster-display-loss-").FullName;

    /// <summary>
    /// A short straight level that plays itself: a row of the smallest pickups on the middle of the road, enough to
    /// grow past the boss, so a disaster that nobody steers wins it.
    /// </summary>
    private void WriteShortLevel()
    {
        var containers = string.Join(",\n", Enumerable.Range(0, 35).Select(i =>
            $"    {{\"at\": {(5 + 1.5 * i).ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"offset\": 0, \"level\": 1, \"size\": \"small\"}}"));
        File.WriteAllText(Path.Combine(levels, "level01.json"), $$"""
            {
              "name": "Level 1",
              "theme": "Meadow",
              "pathWidth": 10,
              "path": [[0, 0, 0], [0, 0, 50], [0, 0, 100]],
              "containers": [
            {{containers}}
              ],
              "obstacles": [],
              "boss": {"at": 70, "level": 21},
              "finish": {"segmentLength": 4, "segments": [{"color": "#3BA3FF", "text": "x1"}, {"color": "#35C8E0", "text": "x2"}]}
            }
            """);
    }

    [OwnDisplayTheory]
    [InlineData("the server ends")]
    [InlineData("the window is closed from outside")]
    public void LosingTheDisplayAtAWonResultSavesTheWinAndSaysWhy(string how)
    {
        WriteShortLevel();
        using var display = VirtualDisplay.TryStart();
        Assert.True(display is not null, "Xvfb did not start");
        using var game = GameProcess.StartOn(display!.Name, "--levels-dir", levels);
        Assert.True(game.WaitForOutput("is in: ready", Patience), $"the level never became ready; output:\n{game.Output}");
        var window = XDo.RunOn(display.Name, Patience, "search", "--sync", "--onlyvisible", "--name", "Disaster Run")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        XDo.RunOn(display.Name, Patience, "mousemove", "--sync", "--window", window, "270", "700");
        XDo.RunOn(display.Name, Patience, "mousedown", "1");
        Assert.True(game.WaitForOutput("level 1 started", Patience), $"the press did not start the level; output:\n{game.Output}");
        XDo.RunOn(display.Name, Patience, "mouseup", "1");
        Assert.True(game.WaitForOutput("Analytics: level_finish", Patience), $"the level did not end; output:\n{game.Output}");
        Assert.Contains("\"result\":\"win\"", File.ReadAllText(Path.Combine(game.DataDir, "analytics.jsonl")), StringComparison.Ordinal);

        if (how == "the server ends") display.Kill();
        else XDo.RunOn(display.Name, Patience, "windowclose", window);

        Assert.Equal(ExitCodes.WindowFailed, game.WaitForExit(Patience));
        Assert.Contains("saving and quitting", game.Output, StringComparison.Ordinal);
        Assert.Contains("the game ended because its display went away", game.Output, StringComparison.Ordinal);
        var stored = Preferences.ParseFile(File.ReadAllBytes(Path.Combine(game.DataDir, "preferences.json")));
        Assert.Equal(2, stored.TryGetValue("Level", out var level) ? level : 1);
    }

    public void Dispose() => TempFolder.Delete(levels);
}
