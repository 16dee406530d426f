/*
 * Starts the headless game from command-line arguments and checks which level, disaster kind and
 * progress the run uses, and what it leaves on disk. StartSession passes on just the arguments it
 * is given, so such a run plays in a scratch folder, while the runs made with StartWith keep their
 * progress in DataDir. Tests that need earlier progress write it through Preferences before the
 * session starts, and stored results are read back after it has ended. Preferences, the console
 * streams and XDG_DATA_HOME are shared by the whole process, so the order of these steps matters,
 * and the streams and the variable are put back in finally blocks.
 */
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Starting at a chosen level with a chosen disaster kind, for designers and testers.</summary>
public sealed class StartAnywhereTests() : HeadlessGameTest("disaster-start")
{
    /// <summary>A session with no data directory of its own unless the arguments give one.</summary>
    private static GameSession StartSession(params string[] args)
    {
        var options = GameOptions.Parse(["--headless", "--frames", "100000", .. args], out var error);
        // The parser's own message becomes the failure text, so a mistyped argument in a test
        // explains itself.
        Assert.True(options is not null, error);
        var session = GameSession.Start(options!);
        Assert.NotNull(session);
        return session!;
    }

    /// <summary>
    /// Null until a level scene is in, which lets RunUntil poll it from the first frame on.
    /// </summary>
    private static string? LoadedScene() => LevelSystem.Instance.IsAlive() ? LevelSystem.Instance!.LoadedLevelName : null;

    private static PlayerBehaviour? Player() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    /// <summary>
    /// The upper-case row shows that the kind is matched whatever its case.
    /// </summary>
    [Theory]
    [InlineData("4", "tornado", DisasterType.Tornado)]
    [InlineData("2", "LIGHTNING", DisasterType.Lightning)]
    public void TheChosenLevelAndKindAreWhatIsPlayed(string level, string kind, DisasterType expected)
    {
        // Without --unlock-all the session would refuse these kinds, because DataDir holds no
        // progress yet.
        var session = StartWith("--frames", "100000", "--level", level, "--kind", kind, "--unlock-all");
        Assert.True(session.Host.RunUntil(() => LoadedScene() is not null && Player() is not null, maxFrames: 600));
        Assert.Equal(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), LevelManager.Instance!.Level);
        // The number is padded to two digits: level 4 must load "Level level04".
        Assert.Equal($"Level level{int.Parse(level, System.Globalization.CultureInfo.InvariantCulture):00}", LoadedScene());
        Assert.Equal(expected, Player()!.DisasterType);
        session.Host.Shutdown();

        // The scratch folder keeps what the run started from.
        Preferences.UseFile(Path.Combine(DataDir, "preferences.json"));
        // Read after the shutdown and from the reopened file, so the values come from disk and not
        // from the session's memory.
        Assert.Equal(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), Preferences.GetInt(LevelTracker.LEVEL_KEY));
        // Progress counts the kinds unlocked beyond the first: 1 adds the volcano, and
        // --unlock-all gives 3.
        Assert.Equal(3, Preferences.GetInt(GameController.ProgressKey));
    }

    [Fact]
    public void AKindThatIsStillLockedIsRefused()
    {
        // DataDir is still empty, so tsunami is the one kind unlocked. Parsing accepts the
        // volcano; the refusal comes from GameSession.Start, which returns null and writes the
        // reason to the error stream.
        var options = GameOptions.Parse(["--headless", "--frames", "10", "--data-dir", DataDir, "--kind", "volcano"], out _);
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Null(GameSession.Start(options!));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains("'volcano' is not unlocked yet (unlocked: tsunami)", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A trial run without a data directory of its own starts from the player's stored progress (here the chosen
    /// kind), and leaves the player's folder as it was: the same file, nothing added (the recording's analytics go
    /// to the run's scratch folder, removed at the end), and no folder made when there was none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutADataDirectoryOfItsOwnTheStoredProgressIsLeftAsItWas(bool stored)
    {
        // XDG_DATA_HOME will point at this folder, which makes home/DisasterRun the player's
        // folder for the run.
        var home = Path.Combine(DataDir, "home");
        var folder = Path.Combine(home, "DisasterRun");
        var storedFile = Path.Combine(folder, "preferences.json");
        byte[]? bytes = null;
        // The stored case needs a selected kind other than the default, and that kind unlocked, or
        // the check of the kind played could not tell copied progress from a fresh start.
        if (stored)
        {
            Preferences.UseFile(storedFile);
            Preferences.SetInt(LevelTracker.LEVEL_KEY, 2);
            Preferences.SetInt(GameController.ProgressKey, 1);
            Preferences.SetInt(GameController.SelectedKey, (int)DisasterType.Volcano);
            Preferences.Save();
            bytes = File.ReadAllBytes(storedFile);
        }
        // Lets go of the player's file before the session starts, so a later change to it cannot
        // come through the store this test had open.
        Preferences.UseMemory();

        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            // The level is given but the kind is not: level 6 must win over the stored 2, while
            // the kind has to come from the stored progress. The recording goes outside the home
            // folder, which is checked for additions below.
            var session = StartSession("--level", "6", "--unlock-all", "--autoplay", "--record", Path.Combine(DataDir, "trial.rec"));
            // Noted while the session runs, because the folder is gone after Finish and its path
            // is needed to check that.
            var runFolder = Application.DataPath;
            Assert.False(runFolder.StartsWith(home, StringComparison.Ordinal), $"the run plays in {runFolder}");
            Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 900));
            Assert.Equal(6, LevelManager.Instance!.Level);
            Assert.Equal(stored ? DisasterType.Volcano : DisasterType.Tsunami, Player()!.DisasterType);
            session.Host.Run(3f);
            // Has to come before Finish; it also proves that the folder had contents to remove.
            Assert.True(File.Exists(Path.Combine(runFolder, "analytics.jsonl")));
            Assert.Equal(ExitCodes.Ok, session.Finish(ExitCodes.Ok));
            Assert.False(Directory.Exists(runFolder), $"the run's folder {runFolder} is left behind");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
        if (stored)
        {
            // Assert.Single returns the one entry, so this line checks both that nothing was added
            // and that the entry left is the preferences file.
            Assert.Equal(storedFile, Assert.Single(Directory.GetFileSystemEntries(folder)));
            Assert.Equal(bytes, File.ReadAllBytes(storedFile));
        }
        else Assert.False(Directory.Exists(folder), "the run made the player's data folder");
    }

    /// <summary>
    /// --reset-progress in a trial run resets only the run's own copy: the run starts from scratch, the stored
    /// progress stays as it was, and the log says so rather than that the progress was reset. With a data directory of
    /// its own the stored progress is reset and the log says that.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResettingTheProgressSaysWhatWasReset(bool trial)
    {
        var home = Path.Combine(DataDir, "home");
        // A trial run finds its progress in the player's folder, the other run in DataDir itself,
        // so the file is written where each will look.
        var storedFile = Path.Combine(trial ? Path.Combine(home, "DisasterRun") : DataDir, "preferences.json");
        Preferences.UseFile(storedFile);
        // Level 5 and progress 1 both differ from a fresh start, so a reset that did nothing would
        // show.
        Preferences.SetInt(LevelTracker.LEVEL_KEY, 5);
        Preferences.SetInt(GameController.ProgressKey, 1);
        Preferences.Save();
        var bytes = File.ReadAllBytes(storedFile);
        Preferences.UseMemory();

        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            var session = trial ? StartSession("--unlock-all", "--reset-progress") : StartWith("--frames", "100000", "--reset-progress");
            Assert.True(session.Host.RunUntil(() => LoadedScene() is not null && Player() is not null, maxFrames: 600));
            Assert.Equal(1, LevelManager.Instance!.Level);
            var lines = Log.History.Select(e => e.Message).ToList();
            if (trial)
            {
                // On a list this compares whole messages, so a longer line that merely contains
                // these words does not count. The checks with a predicate below search inside the
                // lines.
                Assert.DoesNotContain("progress reset", lines);
                Assert.Contains(lines, l => l.Contains("this run starts from scratch", StringComparison.Ordinal)
                    && l.Contains("the stored progress is left as it was", StringComparison.Ordinal));
                Assert.DoesNotContain(lines, l => l.Contains("starts from the stored progress", StringComparison.Ordinal));
                Assert.Equal(ExitCodes.Ok, session.Finish(ExitCodes.Ok));
                // Compared after Finish, so a write made while the session closes would be caught
                // too.
                Assert.Equal(bytes, File.ReadAllBytes(storedFile));
            }
            else
            {
                Assert.Contains("progress reset", lines);
                session.Host.Shutdown();
                // Reopened from disk after the shutdown: the 1 stored above must be gone from the
                // file, not just from the running game.
                Preferences.UseFile(storedFile);
                Assert.Equal(0, Preferences.GetInt(GameController.ProgressKey));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    /// <summary>
    /// Finish has two outcomes for a scratch folder: it is removed whole, or, when it holds a
    /// screenshot, it is kept with the screenshot alone and its path is printed. This test covers
    /// the second.
    /// </summary>
    [Fact]
    public void ScreenshotsTakenInAScratchRunStayAndTheRestOfItsFolderGoes()
    {
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(DataDir, "home"));
        var output = new StringWriter();
        var before = Console.Out;
        string? runFolder = null;
        try
        {
            var session = StartSession("--level", "2", "--unlock-all", "--autoplay", "--record", Path.Combine(DataDir, "trial.rec"));
            runFolder = Application.DataPath;
            Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 900));
            // Where F12 saves one in the window.
            var shot = Path.Combine(runFolder, Engine.Desktop.DesktopApp.ScreenshotPrefix + "20261224-120000-000.png");
            // The content does not matter here, since no image is decoded; the file has only to
            // exist under a screenshot's name.
            File.WriteAllBytes(shot, [0x89, 0x50, 0x4E, 0x47]);
            Assert.True(File.Exists(Path.Combine(runFolder, "analytics.jsonl")));
            // Redirected only now, so the path found in the output must have been printed by
            // Finish and not during the start or the play.
            Console.SetOut(output);
            Assert.Equal(ExitCodes.Ok, session.Finish(ExitCodes.Ok));

            Assert.Equal([shot], Directory.GetFileSystemEntries(runFolder));
            Assert.Contains(runFolder, output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetOut(before);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
            // The kept folder lies outside DataDir, so the test removes it itself. The path is
            // still null if the session failed to start.
            if (runFolder is not null && Directory.Exists(runFolder)) Directory.Delete(runFolder, true);
        }
    }
}
