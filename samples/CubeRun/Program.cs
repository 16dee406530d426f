/*
 * Runs Cube Run from the command line, in a window or headless. Main parses the arguments with
 * TryParse and passes the result to Run, which gets a booted host from Start and either gives it
 * to the desktop window or steps it in a loop of its own. Start prepares the data folder, its lock
 * and the preferences before it boots the scenes, since the game's progress is read from there.
 * The count of finished levels lives in Start and is shared with Run through a delegate; it ends
 * the run and decides the headless exit code.
 */
using Engine;
using Engine.Desktop;
using Hypercasual.Core;

namespace CubeRun;

/// <summary>Cube Run: hold to push the cube down the lane, slide it past the red traps, reach the green finish.</summary>
public static class Program
{
    public const string Usage =
        "usage: CubeRun [options]\n" +
        "  --headless             no window: run the frames as fast as possible (needs --frames or --levels)\n" +
        "  --autoplay             a pilot plays through the same input a player gives\n" +
        "  --levels N             stop after N finished levels\n" +
        "  --data-dir DIR         where progress is kept\n" +
        DesktopOptions.Usage +
        "  --help                 this text\n";

    /// <summary>
    /// Exit codes: 0 for a normal end or the help text, 1 when Start gives no host, 2 for wrong
    /// arguments and 3 for a headless run that finished too few levels. In a window the code comes
    /// from DesktopApp.Run.
    /// </summary>
    public static int Main(string[] args)
    {
        using var console = ForgivingConsole.Install();
        if (!TryParse(args, out var run, out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.Write(Usage);
            return 2;
        }
        if (run.Help)
        {
            Console.Write(Usage);
            return 0;
        }
        return Run(run);
    }

    public sealed class RunOptions
    {
        public DesktopOptions Desktop { get; set; } = new();
        public bool Headless { get; set; }
        public bool Autoplay { get; set; }
        /// <summary>
        /// Zero means no level limit; TryParse accepts only 1 or more from the command line.
        /// </summary>
        public int Levels { get; set; }
        /// <summary>
        /// Null selects the platform's default folder for the game.
        /// </summary>
        public string? DataDir { get; set; }
        public bool Help { get; set; }
    }

    /// <summary>
    /// DesktopOptions takes its own options out first, and the loop handles what is left, so an
    /// option unknown to both ends in the default case. On failure the error is set and run holds
    /// only what was read so far.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions run, out string? error)
    {
        run = new RunOptions();
        if (!DesktopOptions.TryParse(args, out var desktop, out var rest, out error)) return false;
        run.Desktop = desktop;
        desktop.Title = "Cube Run";
        for (var i = 0; i < rest.Count; i++)
        {
            switch (rest[i])
            {
                case "--headless": run.Headless = true; break;
                case "--autoplay": run.Autoplay = true; break;
                case "--help" or "-h": run.Help = true; break;
                // The guard accepts only a whole number above zero. "--levels 0" or a missing
                // value falls through to the next case, which reports it.
                case "--levels" when i + 1 < rest.Count && int.TryParse(rest[i + 1], out var n) && n > 0:
                    run.Levels = n;
                    i++;
                    break;
                case "--levels":
                    error = $"--levels: '{(i + 1 < rest.Count ? rest[i + 1] : "")}' is not a whole number of at least 1";
                    return false;
                case "--data-dir" when i + 1 < rest.Count && rest[i + 1].Length > 0:
                    run.DataDir = rest[++i];
                    break;
                case "--data-dir":
                    error = "--data-dir needs a directory";
                    return false;
                default:
                    error = $"unknown option '{rest[i]}'";
                    return false;
            }
        }
        if (run.Headless && desktop.Frames == 0 && run.Levels == 0)
        {
            error = "--headless needs --frames N or --levels N, or it would never end";
            return false;
        }
        return true;
    }

    /// <summary>Starts the game headless or in its window; returns the exit code.</summary>
    public static int Run(RunOptions run)
    {
        var host = Start(run, out var finished);
        if (host is null) return 1;
        if (!run.Headless) return DesktopApp.Run(host, run.Desktop);
        // A given --frames is the limit. Otherwise each level asked for allows 36,000 frames, ten
        // minutes at 60 a second, so --levels 2 stops after 72,000 frames even if a level never
        // ends.
        var limit = run.Desktop.Frames > 0 ? run.Desktop.Frames : 60 * 60 * 10 * run.Levels;
        for (var frame = 0; frame < limit && !host.QuitRequested; frame++) host.Step(1f / 60f);
        host.Shutdown();
        Console.WriteLine($"headless run: {finished()} levels finished, level {Preferences.GetInt("Level", 1)}, best score {Preferences.GetInt("BestScore", 0)}");
        // Too few levels is a failure even when --frames ended the run: --levels 3 --frames 100
        // with one level finished gives 3.
        return run.Levels > 0 && finished() < run.Levels ? 3 : 0;
    }

    /// <summary>Makes the host, binds the preferences file and boots the scenes; null when the data folder is unusable.</summary>
    public static GameHost? Start(RunOptions run, out Func<int> finishedLevels)
    {
        var host = new GameHost();
        var finished = 0;
        // The delegate reads the live count, so Run sees levels finished after Start has returned.
        // A local is needed because a lambda cannot capture an out parameter.
        finishedLevels = () => finished;
        var dataDir = Path.GetFullPath(run.DataDir ?? Application.DefaultDataPath("CubeRun"));
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': {e.Message}");
            return null;
        }
        // The lock is taken before the preferences file is bound, so a second copy on the same
        // folder stops before it touches the stored progress.
        if (!DataFolderLock.TryTake(dataDir))
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': another copy of the game is running on it");
            return null;
        }
        Application.DataPath = dataDir;
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        InputFeed.SetScreen(run.Desktop.Width, run.Desktop.Height, 96f);
        // Subscribed before Boot, so that the main scene's load is not missed.
        SceneManager.SceneLoaded += scene =>
        {
            // Lane scenes are registered with index -1 and are passed over here; the level events
            // are hooked only when the main scene loads and has a manager.
            if (scene.BuildIndex != HypercasualScenes.MAIN_BUILD_INDEX || LevelManager.Instance is not { } manager) return;
            manager.OnLevelStart += () => Log.Info($"level {manager.Level} started");
            manager.OnLevelWin += () => Log.Info($"level {manager.Level} won");
            manager.OnLevelLose += () => Log.Info($"level {manager.Level} lost");
            manager.OnLevelComplete += () =>
            {
                // The increment stands first so that it runs on every completion, also with no
                // level limit, and the headless summary stays right. Completions after a lost
                // level count too if the manager raises the event for them.
                if (++finished >= run.Levels && run.Levels > 0) Application.Quit();
            };
        };
        CubeRunScenes.Boot(run.Autoplay);
        return host;
    }
}
