using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>
/// A test of the real game headless, in a data folder of its own that is removed afterwards (by default with the
/// autopilot and seed 1). The session started last is shut down at the end.
/// </summary>
public abstract class HeadlessGameTest : IDisposable
{
    private readonly string dataDirPrefix;
    private readonly List<string> moreDataDirs = [];

    protected HeadlessGameTest(string dataDirPrefix)
    {
        this.dataDirPrefix = dataDirPrefix;
        DataDir = Directory.CreateTempSubdirectory(dataDirPrefix).FullName;
    }

    protected string DataDir { get; }

    /// <summary>Another fresh data folder, for a run that must not see what an earlier one stored; removed afterwards too.</summary>
    protected string NewDataDir()
    {
        var dir = Directory.CreateTempSubdirectory(dataDirPrefix).FullName;
        moreDataDirs.Add(dir);
        return dir;
    }

    protected GameSession? Session { get; private set; }

    /// <summary>Starts the game with the autopilot and seed 1 on the data folder, shutting down a session started before.</summary>
    protected GameSession StartGame() => StartWith("--autoplay", "--seed", "1");

    /// <summary>
    /// Starts the game headless on the data folder with the given further options, shutting down a session started
    /// before.
    /// </summary>
    protected GameSession StartWith(params string[] options) => StartIn(DataDir, options);

    /// <summary>As <see cref="StartWith"/>, on another data folder.</summary>
    protected GameSession StartIn(string dataDir, params string[] options)
    {
        Session?.Host.Shutdown();
        var parsed = GameOptions.Parse(["--headless", "--data-dir", dataDir, .. options], out var error);
        Assert.True(parsed is not null, error);
        Session = GameSession.Start(parsed!);
        Assert.NotNull(Session);
        return Session!;
    }

    /// <summary>
    /// Starts the game again as after a crash: the session before is dropped without its shut-down, so only what had
    /// already reached the data folder carries over.
    /// </summary>
    protected GameSession RestartAfterCrash()
    {
        Session = null;
        return StartGame();
    }

    /// <summary>Starts the game at the given level and steps until the autopilot is there.</summary>
    protected GameSession StartAtLevel(int level)
    {
        var session = StartGame();
        Preferences.SetInt(LevelTracker.LEVEL_KEY, level);
        Assert.True(session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null, maxFrames: 600));
        return session;
    }

    /// <summary>
    /// Takes a session just started to level 1's ready screen with the given number of kinds past the first unlocked,
    /// switches the pilot off there, and lets the screen run the given seconds more.
    /// </summary>
    protected static GameSession AtReadyScreen(GameSession session, int unlocked, float seconds)
    {
        Preferences.SetInt(GameController.ProgressKey, unlocked);
        Assert.True(session.Host.RunUntil(() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>() is not null && GameScenes.Refs.Autopilot is not null, maxFrames: 600));
        GameScenes.Refs.Autopilot!.Enabled = false;
        session.Host.Run(seconds);
        return session;
    }

    public void Dispose()
    {
        Session?.Host.Shutdown();
        foreach (var dir in moreDataDirs.Prepend(DataDir)) TempFolder.Delete(dir);
        GC.SuppressFinalize(this);
    }
}
