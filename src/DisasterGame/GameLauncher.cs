using DisasterGame.Gameplay;
using DisasterGame.Generation;
using DisasterGame.Levels;
using DisasterGame.Scenes;
using DisasterGame.Templates;
using Engine;
using Engine.Desktop;
using Hypercasual.Assistance;
using Hypercasual.Core;
using System.Security.Cryptography;

namespace DisasterGame;

/// <summary>Starts the game the options ask for: a level check, a headless run or the window.</summary>
public static class GameLauncher
{
    /// <summary>The rules level files are checked against: those of the game's tuning asset.</summary>
    public static readonly LevelRules Rules = GameContent.RulesOf(GameContent.CreateConfig());

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string LevelDirectory => Path.Combine(ContentDirectory, "levels");

    public static int Run(GameOptions options)
    {
        if (options.CheckLevels is { } dir) return CheckLevels(dir);
        if (options.IconBench is { } iconDir) return IconBench.Run(iconDir, options.Antialiasing);
        if (options.CheckGenerated is { } range) return CheckGenerated(range.From, range.To);
        if (!options.Headless)
        {
            // The window's start is what a player waits for: the runtime compiles the methods it needed last time
            // ahead, and what opening the window needs gets going on a worker while the game is set up.
            DesktopApp.Prepare();
            StartupProfile.Start(StartupProfile.DefaultFolder("DisasterRun"),
                [typeof(GameHost).Assembly, typeof(LevelManager).Assembly, typeof(GameLauncher).Assembly, typeof(DesktopApp).Assembly]);
        }

        var session = GameSession.Start(options, null, out var startFailure);
        if (session is null) return startFailure;
        // After the host is made (a new host resets it): a level change also trims the C library's heap.
        MemoryRelease.TrimNative = NativeHeap.Trim;
        FrameTimeRecorder? recorder = null;
        if (options.FrameTimes is not null)
        {
            recorder = new FrameTimeRecorder(options.FrameTimes);
            recorder.Attach(session.Host);
        }
        int code;
        try
        {
            // Ctrl+C, a closed terminal or a plain kill quit as the game itself does: the run ends after its frame and
            // the shut-down saves, a level won but not yet continued counted as passed.
            using var signals = QuitSignals.Register(session.Host);
            code = options.Headless ? session.Finish(session.RunHeadless()) : RunWindow(session, options, () => recorder?.Write());
        }
        finally
        {
            recorder?.Write();
        }
        // The run went on without the record it was asked for; its end says so, as a recording that failed does.
        return recorder is { Failed: true } && code == ExitCodes.Ok ? ExitCodes.Faults : code;
    }

    /// <param name="afterDisplayLost">What the run does after the session when the display goes away, as it does after <see cref="RunWindow"/>.</param>
    private static int RunWindow(GameSession session, GameOptions options, Action afterDisplayLost)
    {
        var desktop = new DesktopOptions
        {
            Width = session.Playback?.StartScreen.Width ?? options.WindowWidth,
            Height = session.Playback?.StartScreen.Height ?? options.WindowHeight,
            Playback = session.Playback,
            Title = "Disaster Run",
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            ScreenshotFrame = options.ScreenshotFrame > 0 ? options.ScreenshotFrame : 0,
            Antialiasing = options.Antialiasing,
            FixedFrameTime = options.FixedStep ? 1f / 60f : 0f,
            // Esc pauses a running level; the game quits on it elsewhere itself. A replay reads no keys, so there
            // Esc stops it.
            QuitOnEscape = session.Playback is not null,
            // The session ends as after a failed window: the progress is saved (a level won counted), and a recording
            // that did not end as asked is not put in place.
            DisplayLost = () =>
            {
                session.Finish(ExitCodes.WindowFailed);
                afterDisplayLost();
            },
        };
        RaylibAudio? audio = null;
        // The window library also answers F12 with a capture of its own, written to the working directory; the game
        // saves its screenshots into the data directory itself, so keep the library's copies out of the way.
        var scratch = Path.Combine(Path.GetTempPath(), "disaster-run-captures");
        Directory.CreateDirectory(scratch);
        Directory.SetCurrentDirectory(scratch);
        try
        {
            return session.Finish(DesktopApp.Run(session.Host, desktop, () =>
            {
                audio = RaylibAudio.Open();
                Audio.Backend = audio;
            }));
        }
        finally
        {
            Audio.Backend = null;
            audio?.Dispose();
        }
    }

    /// <summary>Generates the levels of a range of level numbers without playing them and holds each to the level file rules.</summary>
    private static int CheckGenerated(int from, int to)
    {
        _ = new GameHost();
        var faults = GeneratedLevelCheck.Run(from, to, Rules);
        foreach (var f in faults) Console.Error.WriteLine(f);
        Console.WriteLine($"{to - from + 1} generated levels checked, {faults.Count} with faults");
        return faults.Count == 0 ? ExitCodes.Ok : ExitCodes.Faults;
    }

    private static int CheckLevels(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"error: '{dir}' is not a directory");
            return ExitCodes.Usage;
        }
        var faults = LevelFile.CheckDirectory(dir, Rules, out var count);
        foreach (var f in faults) Console.Error.WriteLine(f);
        Console.WriteLine($"{count} level files checked, {faults.Count} with faults");
        // A folder without a single level file is no set of levels (a mistyped folder must not pass).
        if (count == 0) Console.Error.WriteLine($"error: '{dir}' holds no level file (*.json)");
        return faults.Count == 0 && count > 0 ? ExitCodes.Ok : ExitCodes.Faults;
    }
}

/// <summary>One run of the game: the host, the stored progress, the scenes and the stop conditions.</summary>
public sealed partial class GameSession : IDisposable
{
    private readonly GameOptions options;
    private int finishedLevels;
    private string? levelToAnnounce;
    // The first level scene, until the end of the frame that built it (and, in the window, drew it behind the splash).
    private string? firstLevelToAnnounce;
    private bool firstLevelAnnounced;

    private GameSession(GameOptions options, GameHost host, GameContent content)
    {
        this.options = options;
        Host = host;
        Content = content;
    }

    public GameHost Host { get; }

    public GameContent Content { get; }

    /// <summary>Levels completed (won or lost, then continued) since the start.</summary>
    public int FinishedLevels => finishedLevels;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    /// <summary>Creates the host, binds the preferences file, registers the scenes and loads the preloader.</summary>
    public static GameSession? Start(GameOptions options, string? levelDirectory = null) => Start(options, levelDirectory, out _);

    /// <summary>As <see cref="Start(GameOptions, string?)"/>; when it fails, gives the exit code that says why.</summary>
    public static GameSession? Start(GameOptions options, string? levelDirectory, out int exitCode)
    {
        exitCode = ExitCodes.Faults;
        var chosenFolder = levelDirectory is null && options.LevelsDir is not null;
        levelDirectory ??= options.LevelsDir is { } chosen ? Path.GetFullPath(chosen) : GameLauncher.LevelDirectory;
        if (!Directory.Exists(levelDirectory))
        {
            var what = File.Exists(levelDirectory) ? "is a file, not a folder" : "does not exist";
            // A folder named on the command line is a wrong value (as for --check-levels); the shipped one missing is the game's files at fault.
            if (chosenFolder)
            {
                Console.Error.WriteLine($"error: --levels-dir: '{levelDirectory}' {what}");
                exitCode = ExitCodes.Usage;
            }
            else Console.Error.WriteLine($"error: the level folder '{levelDirectory}' {what}");
            return null;
        }
        // A recording is read and checked whole before anything else happens, so a bad one changes nothing.
        RunRecording? replay = null;
        if (options.Replay is { } replayFile)
        {
            replay = ReadRecording(replayFile, levelDirectory, out exitCode);
            if (replay is null) return null;
            GameRecording.TryReadSettings(replay, out var debug, out _, out _);
            options.Seed = replay.Seed;
            options.Debug = debug;
        }
        else if (options.Record is not null)
        {
            options.Seed ??= RandomNumberGenerator.GetInt32(int.MaxValue);
        }

        var host = new GameHost();
        string? scratchDataDir = null;
        // A trial run (a chosen level, every kind unlocked) starts from the player's stored progress but keeps
        // nothing: it plays in a scratch folder, so the player's folder is neither made, written nor added to.
        var trial = replay is null && options.DataDir is null && (options.Level is not null || options.UnlockAll);
        if (replay is not null && options.DataDir is null)
        {
            // A replay never plays over the player's own progress unless it is asked to.
            scratchDataDir = Directory.CreateTempSubdirectory("disaster-replay-").FullName;
        }
        else if (trial)
        {
            scratchDataDir = Directory.CreateTempSubdirectory("disaster-trial-").FullName;
        }
        var dataDir = Path.GetFullPath(scratchDataDir ?? options.DataDir ?? Application.DefaultDataPath());
        var standing = FileKind.Of(dataDir);
        if (standing is not (FileKind.Type.Missing or FileKind.Type.Directory))
        {
            var what = standing == FileKind.Type.Regular ? "a file" : FileKind.Describe(standing);
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': it is {what}, not a directory");
            return null;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': {e.Message}");
            return null;
        }
        // A scratch folder is this run's alone, and a trial run only reads the player's folder.
        if (scratchDataDir is null && !trial && !DataFolderLock.TryTake(dataDir))
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': another copy of the game is running on it; close that one first, or give this run a --data-dir of its own");
            return null;
        }
        Application.DataPath = dataDir;
        Application.IsDebugBuild = options.Debug;
        if (trial)
        {
            Preferences.UseCopyOf(Path.Combine(Application.DefaultDataPath(), "preferences.json"));
            // A reset here empties only the run's copy, so the line says that and no "progress reset" follows.
            Log.Info(options.ResetProgress
                ? "--level/--unlock-all without --data-dir: --reset-progress resets only this run's copy; this run starts from scratch and saves nothing, and the stored progress is left as it was"
                : "--level/--unlock-all without --data-dir: this run starts from the stored progress and saves nothing");
        }
        else Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        if (replay is not null)
        {
            Preferences.ReplaceAll(replay.Preferences);
            Preferences.Save();
            GameRecording.TryReadSettings(replay, out _, out var kind, out _);
            GameController.DisasterSelected = kind;
        }
        if (options.ResetProgress)
        {
            Preferences.DeleteAll();
            Preferences.Save();
            if (!trial) Log.Info("progress reset");
        }
        // From here on a save during a frame never waits for the disk; the host's shutdown waits for the last one.
        Preferences.WriteInBackground = true;
        if (!ApplyStartChoices(options))
        {
            exitCode = ExitCodes.Usage;
            return null;
        }
        if (options.Seed is { } seed)
        {
            GameRandom.InitState(seed);
            // The level system reseeds the shared generator with its own seed when it starts.
            LevelSystem.randomSeed = seed;
        }
        // A fixed seed keeps the engine's wall clock standing still too, so clock-seeded choices repeat.
        else DesktopClock.Install();
        // Recorded runs and their replays keep analytics in the data directory in every mode, so they can be compared.
        if (!options.Headless || options.Record is not null || replay is not null) DesktopServices.Install(dataDir);
        if (options.Headless)
        {
            // Headless runs go as fast as they can: only warnings and errors reach the console.
            Log.WriteToConsole = false;
            Log.AddSink(e =>
            {
                if (e.Level != LogLevel.Info) Console.Error.WriteLine($"[{e.Level.ToString().ToUpperInvariant()}] {e.Message}");
            });
        }
        InputFeed.SetScreen(options.WindowWidth, options.WindowHeight, 96f);

        var content = GameContent.Load(levelDirectory);
        if (content.Levels.Count == 0)
        {
            Console.Error.WriteLine("error: no playable level file was found");
            return null;
        }
        var session = new GameSession(options, host, content);
        if (!session.StartRecordingOrReplay(replay, dataDir, scratchDataDir, levelDirectory)) return null;
        GameScenes.Register(content, options.Autoplay, options.Watch ? levelDirectory : null);
        SceneManager.SceneLoaded += session.OnSceneLoaded;
        host.FrameEnded += session.AnnounceWhenReady;
        SceneManager.LoadScene(PreloaderManager.PRELOADER_BUILD_INDEX);
        exitCode = ExitCodes.Ok;
        return session;
    }

    /// <summary>
    /// The testing starts: a chosen level, every kind unlocked, a chosen kind. Without a data directory of its own
    /// such a run starts from a copy of the stored progress (see <see cref="Start"/>), so trying a level never costs a
    /// player theirs.
    /// </summary>
    private static bool ApplyStartChoices(GameOptions options)
    {
        if (options.Level is null && !options.UnlockAll && options.Kind is null) return true;
        var kinds = Enum.GetValues<DisasterType>().Length;
        if (options.UnlockAll) Preferences.SetInt(GameController.ProgressKey, kinds - 1);
        if (options.Level is { } level)
        {
            Preferences.SetInt(LevelTracker.LEVEL_KEY, level);
            // Past the authored levels the level system would bring back the scene of the last run first.
            Preferences.DeleteKey(LevelSystem.lastPlayedRandomLevelKey);
        }
        if (options.Kind is { } kind)
        {
            var unlocked = Math.Clamp(Preferences.GetInt(GameController.ProgressKey, 0), 0, kinds - 1);
            if ((int)kind > unlocked)
            {
                var open = string.Join(", ", Enum.GetValues<DisasterType>().Take(unlocked + 1).Select(k => k.ToString().ToLowerInvariant()));
                Console.Error.WriteLine($"error: the kind '{kind.ToString().ToLowerInvariant()}' is not unlocked yet (unlocked: {open}); --unlock-all unlocks every kind for testing");
                return false;
            }
            GameController.DisasterSelected = (int)kind;
            Preferences.SetInt(GameController.SelectedKey, (int)kind);
        }
        return true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex < 0)
        {
            levelToAnnounce = scene.Name;
            if (!firstLevelAnnounced) firstLevelToAnnounce = scene.Name;
        }
        if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        // Scripts driving the window wait for this line after a press, so that a press that was lost reads as such.
        manager.OnLevelStart += () => Log.Info($"level {manager.Level} started");
        // A level starts (authored or generated; a frame that may allocate): room for one like it and those before,
        // and in the physics world for as many loose pieces as the clean-up lets be at once (with the pieces of one
        // more break, which come loose before the oldest are sent away), so that playing it grows none of the
        // engine's lists, the session's first level included (whose play would also run class initialisers).
        manager.OnLevelStart += () =>
        {
            FirstUse.Prepare();
            Host.ReserveHeadroom(PieceStateController.MAX_QUEUED_PIECES + PickupTemplates.PiecesPerObject);
        };
        manager.OnLevelWin += () => Wins++;
        manager.OnLevelLose += () => Losses++;
        manager.OnLevelComplete += () =>
        {
            finishedLevels++;
            // Stop once the level count is reached, after the completion has stored the progress.
            if (options.Levels > 0 && finishedLevels >= options.Levels) Application.Quit();
        };
    }

    /// <summary>
    /// Prints the ready line once a loaded level can really be started: scripts driving the window press as soon as
    /// they read it, so it waits until the splash is gone, the level waits for its start and a press in the middle
    /// of the screen reaches the start surface rather than a panel that is still on its way out.
    /// </summary>
    private void AnnounceWhenReady()
    {
        if (firstLevelToAnnounce is not null)
        {
            // Start-up measurements read how long the first level takes to be in, apart from the splash's minimum.
            Log.Info($"level in: '{firstLevelToAnnounce}' built{(Host.Render is null ? "" : " and drawn")}");
            // What the start needed is compiled now: the record of it is complete.
            StartupProfile.Save();
            firstLevelToAnnounce = null;
            firstLevelAnnounced = true;
        }
        if (levelToAnnounce is null) return;
        if (SceneManager.GetSceneByBuildIndex(PreloaderManager.PRELOADER_BUILD_INDEX) is not null) return;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive() || manager.LevelState != LevelManager.LevelStateType.NotPlaying) return;
        if (!PressReachesStart(0.5f) || !PressReachesStart(0.73f)) return;
        Log.Info($"level scene '{levelToAnnounce}' is in: ready");
        levelToAnnounce = null;
    }

    private static bool PressReachesStart(float heightFraction)
    {
        // Pointer positions are in pixels from the bottom-left corner.
        var point = new System.Numerics.Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * (1f - heightFraction));
        // The start surface, or the kind selector's band over it (shown once a second kind is open), which starts the
        // level on a plain tap as well.
        return EventSystem.Raycast(point) is { } hit
            && (hit.SceneObject.GetComponent<StartPanel>() is not null || hit.SceneObject.GetComponent<SelectorSwipe>() is not null);
    }

    /// <summary>Frames (of 1/60 s) a headless run waits for the next finished level before it counts as stuck: ten minutes.</summary>
    public int StallFrames { get; set; } = 60 * 60 * 10;

    /// <summary>
    /// Runs without a window at a fixed 60 fps step, as fast as the machine allows. Without --frames the run stops
    /// once the levels asked for are finished, or when no level finishes within <see cref="StallFrames"/> (a screen or
    /// a level that never ends): then it says so and returns <see cref="ExitCodes.Unfinished"/>.
    /// </summary>
    public int RunHeadless()
    {
        const float dt = 1f / 60f;
        long frames = 0;
        long lastProgressFrame = 0;
        var lastFinished = 0;
        // With --frames the count is the limit; without, only an autopilot run with no level count ends by time
        // (an hour of game time), as it has nothing else to wait for.
        long limit = options.Frames > 0 ? options.Frames : options.Levels > 0 ? long.MaxValue : 60L * 60 * 60;
        var stalled = false;
        while (Playback is not null && !Host.QuitRequested && Playback.TryNextFrame(out var recorded))
        {
            // A replay runs the recorded frames, no more and no less.
            Host.Step(recorded);
            frames++;
        }
        while (Playback is null && !Host.QuitRequested && frames < limit)
        {
            Host.Step(dt);
            frames++;
            if (finishedLevels != lastFinished)
            {
                lastFinished = finishedLevels;
                lastProgressFrame = frames;
            }
            else if (options.Frames == 0 && frames - lastProgressFrame >= StallFrames)
            {
                stalled = true;
                break;
            }
        }
        Host.Shutdown();
        // The stored figures as the game reads them: a value out of its range (a hand-edited file) was played as the
        // nearest valid one and is reported so.
        var level = Preferences.GetInt(LevelTracker.LEVEL_KEY, LevelTracker.DEFAULT_LEVEL, LevelTracker.DEFAULT_LEVEL, LevelTracker.MAX_LEVEL);
        var best = Preferences.GetInt(ScoreManager.BEST_SCORE_KEY, 0, 0, int.MaxValue);
        Console.WriteLine($"headless run: {frames} frames, {Wins} won, {Losses} lost, level {level}, best score {best}");
        if (stalled)
        {
            Console.Error.WriteLine($"error: no level finished in {StallFrames / 60} seconds of game time (after {finishedLevels} finished); the run is stuck");
            return ExitCodes.Unfinished;
        }
        if (options.Levels > 0 && finishedLevels < options.Levels)
        {
            Console.Error.WriteLine($"error: the run ended after {frames} frames with {finishedLevels} of the {options.Levels} levels asked for finished");
            return ExitCodes.Unfinished;
        }
        return ExitCodes.Ok;
    }
}
