using DisasterGame.Scenes;
using Engine;

namespace DisasterGame.Tests.Game;

/// <summary>When progress cannot be written, the player hears it once, and the log says why once.</summary>
public sealed class SaveFailureTests() : HeadlessGameTest("disaster-save")
{
    [Fact]
    public void AFailingSaveIsToldOnceOnScreenAndLoggedOnce()
    {
        // A directory where the preferences file should be: it cannot be written over, by anyone.
        Directory.CreateDirectory(Path.Combine(DataDir, "preferences.json"));
        var session = StartWith("--autoplay", "--levels", "3", "--seed", "1");

        var shown = 0;
        var wasShowing = false;
        var frames = 0;
        while (session.FinishedLevels < 3 && !session.Host.QuitRequested)
        {
            Assert.True(++frames < 60 * 60 * 10, "three levels did not finish");
            session.Host.Step(1f / 60f);
            var showing = EngineObject.FindFirstObjectOfType<SaveFailureNotice>() is { IsShowing: true };
            if (showing && !wasShowing) shown++;
            wasShowing = showing;
        }
        session.Host.Shutdown();

        Assert.True(Preferences.LastSaveFailed);
        Assert.Equal(1, shown);
        Assert.Single(Log.History, e => e.Level == LogLevel.Error && e.Message.StartsWith("Preferences: could not save", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(DataDir, "preferences.json")));
    }
}
