/*
 * Starts the game from the command line, in a window or headless. Main takes the shared desktop
 * options first and its own from what is left, claims the data folder, points the preferences at
 * it and hooks the level events before booting the scenes. Then either DesktopApp runs the host or
 * a plain loop steps it. Main itself returns 1 for an unusable data folder, 2 for bad options and
 * 3 for a headless run that ended short of its levels.
 */
using Engine;
using Engine.Desktop;
using Hypercasual.Core;

namespace HypercasualGame;

public static class Program
{
    private const string Usage =
        "usage: HypercasualGame [options]\n" +
        "  --headless             no window, as fast as possible (needs --frames or --levels)\n" +
        "  --autoplay             hold the pointer down by itself, so a level plays through\n" +
        "  --levels N             stop after N finished levels\n" +
        "  --data-dir DIR         where progress is kept\n" +
        DesktopOptions.Usage +
        "  --help                 this text\n";

    public static int Main(string[] args)
    {
        using var console = ForgivingConsole.Install();
        if (!DesktopOptions.TryParse(args, out var desktop, out var rest, out var error))
            return Fail(error);
        desktop.Title = "HypercasualGame";
        bool headless = false, autoplay = false;
        var levels = 0;
        string? dataDir = null;
        for (var i = 0; i < rest.Count; i++)
        {
            switch (rest[i])
            {
                case "--help" or "-h":
                    Console.Write(Usage);
                    return 0;
                case "--headless": headless = true; break;
                case "--autoplay": autoplay = true; break;
                // The guard needs a positive number to follow, so "--levels 0" and a trailing
                // "--levels" both reach the default case and are refused. Without the option
                // levels stays 0, which means no level limit.
                case "--levels" when i + 1 < rest.Count && int.TryParse(rest[i + 1], out levels) && levels > 0: i++; break;
                case "--data-dir" when i + 1 < rest.Count && rest[i + 1].Length > 0: dataDir = rest[++i]; break;
                default: return Fail($"unknown option or missing value: '{rest[i]}'");
            }
        }
        if (headless && desktop.Frames == 0 && levels == 0) return Fail("--headless needs --frames N or --levels N");

        var host = new GameHost();
        var folder = Path.GetFullPath(dataDir ?? Application.DefaultDataPath("HypercasualGame"));
        try
        {
            // A file of that name, a read-only disk: say which folder cannot be used rather than fail with a trace.
            if (File.Exists(folder)) throw new IOException("it is a file, not a directory");
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{folder}': {e.Message}");
            return 1;
        }
        // Taken before Preferences is pointed at the folder, so a second copy leaves here without
        // touching the progress kept there.
        if (!DataFolderLock.TryTake(folder))
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{folder}': another copy of the game is running on it");
            return 1;
        }
        Application.DataPath = folder;
        Preferences.UseFile(Path.Combine(Application.DataPath, "preferences.json"));
        InputFeed.SetScreen(desktop.Width, desktop.Height, 96f);
        var finished = 0;
        // Attached before Boot, so that a scene loaded during it is seen too. The handlers go on
        // the manager that is current when the main scene loads.
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != HypercasualScenes.MAIN_BUILD_INDEX || LevelManager.Instance is not { } manager) return;
            manager.OnLevelWin += () => Log.Info($"level {manager.Level} won");
            manager.OnLevelComplete += () =>
            {
                if (levels > 0 && ++finished >= levels) Application.Quit();
            };
        };
        GameScenes.Boot(autoplay);

        if (!headless) return DesktopApp.Run(host, desktop);
        // At a sixtieth of a second per step, 60 * 60 * 10 frames are ten minutes of game time for
        // each level: "--levels 3" without "--frames" gives up after 108000 frames. This ends a
        // run whose levels never complete.
        var limit = desktop.Frames > 0 ? desktop.Frames : 60 * 60 * 10 * levels;
        for (var frame = 0; frame < limit && !host.QuitRequested; frame++) host.Step(1f / 60f);
        host.Shutdown();
        Console.WriteLine($"headless run: {finished} levels finished, level {Preferences.GetInt("Level", 1)}");
        return levels > 0 && finished < levels ? 3 : 0;
    }

    private static int Fail(string? error)
    {
        Console.Error.WriteLine($"error: {error}");
        Console.Error.Write(Usage);
        return 2;
    }
}
