using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Starting at a chosen level with a chosen disaster kind, for designers and testers.</summary>
public sealed class StartAnywhereTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("disaster-start").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private static GameSession StartSession(params string[] args)
    {
        var options = GameOptions.Parse(["--headless", "--frames", "100000", .. args], out var error);
        Assert.True(options is not null, error);
        var session = GameSession.Start(options!);
        Assert.NotNull(session);
        return session!;
    }

    private static string? LoadedScene() => LevelSystem.Instance.IsAlive() ? LevelSystem.Instance!.LoadedLevelName : null;

    private static PlayerBehaviour? Player() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    [Theory]
    [InlineData("4", "tornado", DisasterType.Tornado)]
    [InlineData("2", "LIGHTNING", DisasterType.Lightning)]
    public void TheChosenLevelAndKindAreWhatIsPlayed(string level, string kind, DisasterType expected)
    {
        var session = StartSession("--data-dir", dataDir, "--level", level, "--kind", kind, "--unlock-all");
        Assert.True(session.Host.RunUntil(() => LoadedScene() is not null && Player() is not null, maxFrames: 600));
        Assert.Equal(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), LevelManager.Instance!.Level);
        Assert.Equal($"Level level{int.Parse(level, System.Globalization.CultureInfo.InvariantCulture):00}", LoadedScene());
        Assert.Equal(expected, Player()!.DisasterType);
        session.Host.Shutdown();

        // The scratch folder keeps what the run started from.
        Preferences.UseFile(Path.Combine(dataDir, "preferences.json"));
        Assert.Equal(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), Preferences.GetInt(LevelTracker.LEVEL_KEY));
        Assert.Equal(3, Preferences.GetInt(GameController.ProgressKey));
    }

    [Fact]
    public void AKindThatIsStillLockedIsRefused()
    {
        var options = GameOptions.Parse(["--headless", "--frames", "10", "--data-dir", dataDir, "--kind", "volcano"], out _);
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

    [Fact]
    public void WithoutADataDirectoryOfItsOwnTheStoredProgressIsLeftAsItWas()
    {
        var home = Path.Combine(dataDir, "home");
        var stored = Path.Combine(home, "DisasterRun", "preferences.json");
        Preferences.UseFile(stored);
        Preferences.SetInt(LevelTracker.LEVEL_KEY, 2);
        Preferences.Save();
        var bytes = File.ReadAllBytes(stored);

        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            var session = StartSession("--level", "6", "--unlock-all", "--autoplay");
            Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 900));
            Assert.Equal(6, LevelManager.Instance!.Level);
            session.Host.Run(3f);
            session.Host.Shutdown();
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
        Assert.Equal(bytes, File.ReadAllBytes(stored));
    }
}
