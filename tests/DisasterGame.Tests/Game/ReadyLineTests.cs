using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>
/// Scripts driving the window press as soon as the game prints its ready line, so the line must only come when a
/// press really starts the level: never under the splash or a result screen that is fading out.
/// </summary>
public sealed class ReadyLineTests() : HeadlessGameTest("disaster-ready")
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void PressInTheFrameAfterTheReadyLineStartsTheLevelEveryTime(int unlocked)
    {
        // With a second kind open the ready screen shows the kind selector, whose band lies under the press.
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"),
            """{"version": 1, "values": {"DistarerTypeProgress": {"type": "int", "value": """ + unlocked.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}}");
        var session = StartWith("--frames", "100000", "--seed", "1");
        var readyLines = 0;
        Log.EntryAdded += e =>
        {
            if (e.Message.EndsWith("is in: ready", StringComparison.Ordinal)) readyLines++;
        };

        // Twice: at start-up (behind the splash) and after a lost level (behind the fading result screen).
        for (var round = 1; round <= 2; round++)
        {
            var frames = 0;
            while (readyLines < round)
            {
                Assert.True(++frames < 600, $"no ready line in round {round}");
                session.Host.Step(1f / 60f);
            }
            Assert.Null(SceneManager.GetSceneByBuildIndex(PreloaderManager.PRELOADER_BUILD_INDEX));

            // Where the window test presses: the middle of a 540 x 960 window, 700 px from its top.
            var point = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * (1f - 700f / 960f));
            InputFeed.PointerDown(point);
            session.Host.Step(1f / 60f);
            InputFeed.PointerUp(point);
            session.Host.Step(1f / 60f);
            Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);

            if (round == 2) break;
            LevelManager.Instance.LoseLevel();
            // Continue on the lose screen as soon as its button takes the press, as a quick player would.
            for (var i = 0; i < 120 && LevelManager.Instance.LevelState == LevelManager.LevelStateType.Lost; i++)
            {
                session.Host.Step(1f / 60f);
                if (i == 60) LevelManager.Instance.CompleteLevel();
            }
        }
        session.Host.Shutdown();
    }

    [Fact]
    public void TheFirstLevelLineComesOnceAtTheFrameItsSceneIsInBeforeTheReadyLine()
    {
        var session = StartWith("--frames", "100000", "--seed", "1");
        var lines = new List<string>();
        Log.EntryAdded += e =>
        {
            if (e.Message.StartsWith("level in: ", StringComparison.Ordinal) || e.Message.EndsWith("is in: ready", StringComparison.Ordinal)) lines.Add(e.Message);
        };
        var loadedAt = -1;
        var levelLoads = 0;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex >= 0) return;
            levelLoads++;
            if (loadedAt < 0) loadedAt = Time.FrameCount;
        };
        var firstLineAt = -1;
        for (var frame = 0; lines.Count(l => l.EndsWith("is in: ready", StringComparison.Ordinal)) < 2; frame++)
        {
            Assert.True(frame < 1200, $"no second ready line; lines: {string.Join(" | ", lines)}");
            session.Host.Step(1f / 60f);
            if (firstLineAt < 0 && lines.Count > 0) firstLineAt = Time.FrameCount;
            // The level over once it is ready: the scene loaded after it must not say it again.
            if (lines.Count == 2 && LevelManager.Instance!.LevelState == LevelManager.LevelStateType.NotPlaying) LevelManager.Instance.CompleteLevel();
        }
        session.Host.Shutdown();

        Assert.Equal("level in: 'Level level01' built", lines[0]);
        Assert.Equal(loadedAt, firstLineAt);
        Assert.EndsWith("is in: ready", lines[1]);
        Assert.Equal(2, levelLoads);
        Assert.Single(lines, l => l.StartsWith("level in: ", StringComparison.Ordinal));
    }
}
