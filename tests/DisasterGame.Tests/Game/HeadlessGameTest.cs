using Engine;
using DisasterGame.Scenes;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>
/// A test of the real game headless with the autopilot and seed 1, in a data folder of its own that is removed
/// afterwards. The session started last is shut down at the end.
/// </summary>
public abstract class HeadlessGameTest : IDisposable
{
    protected HeadlessGameTest(string dataDirPrefix) => DataDir = Directory.CreateTempSubdirectory(dataDirPrefix).FullName;

    protected string DataDir { get; }

    protected GameSession? Session { get; private set; }

    /// <summary>Starts the game on the data folder, shutting down a session started before.</summary>
    protected GameSession StartGame()
    {
        Session?.Host.Shutdown();
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", DataDir, "--seed", "1"], out var error);
        Assert.True(options is not null, error);
        Session = GameSession.Start(options!)!;
        return Session;
    }

    /// <summary>Starts the game at the given level and steps until the autopilot is there.</summary>
    protected GameSession StartAtLevel(int level)
    {
        var session = StartGame();
        Preferences.SetInt(LevelTracker.LEVEL_KEY, level);
        Assert.True(session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null, maxFrames: 600));
        return session;
    }

    public void Dispose()
    {
        Session?.Host.Shutdown();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
