/*
 * Compares the colours on screen with the theme of the level being played, both during a change of
 * level and after a generated level has settled. Look takes one reading of the expected theme and
 * the shown sky, fog, light and ground, and Distance turns two colours into a single number. The
 * first test collects such readings frame by frame and checks the course of the blend; the second
 * checks only where it ends.
 */
using DisasterGame.Scenes;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: the landscape's colours across level changes.</summary>
public sealed class ThemeTests() : HeadlessGameTest("disaster-theme")
{
    private GameSession Start(int level)
    {
        return StartWith("--autoplay", "--seed", "2", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha: (1, 0, 0) and (0, 0.5, 0) are
    /// 1.5 apart.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>The theme of the level in play (a level scene, or a generated level) and what the screen shows of it.</summary>
    private static (Theme Theme, Color Sky, Color Fog, Color Light, Color Ground) Look(GameSession session)
    {
        var level = EngineObject.FindObjectsOfType<LevelTheme>().Last();
        var system = LevelSystem.Instance!;
        // A level scene has its theme looked up in the content by scene name; with no scene loaded
        // the level is generated and carries the theme itself.
        var theme = system.LoadedLevelName is not null
            ? session.Content.Levels.Single(l => l.SceneName == system.levels[system.LastLoadedIndex].SceneName).Data.Theme
            : level.ThemeName;
        return (Themes.Get(theme), EngineObject.FindFirstObjectOfType<Camera>()!.BackgroundColor, RenderSettings.FogColor,
            EngineObject.FindFirstObjectOfType<Light>()!.Color, level.Ground!.Color);
    }

    [Fact]
    public void AChangeOfThemeBlendsEveryColourTheSameWayWithoutASnapBack()
    {
        var session = Start(1);
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 120));
        var before = Look(session);
        // From the completion on, every frame until the next level has settled.
        var frames = new List<(Color Sky, Color Fog, Color Light, Color Ground)>();
        session.Host.FrameEnded += () =>
        {
            // Readings start with the first frame on which the level number is 2, so index 0 is
            // where each blend starts.
            if (LevelManager.Instance?.Level == 2) { var l = Look(session); frames.Add((l.Sky, l.Fog, l.Light, l.Ground)); }
        };
        Assert.True(session.Host.RunUntil(() => frames.Count > 150, maxFrames: 60 * 20));
        var target = Look(session).Theme;
        // With equal themes there would be no distance to cover, and the checks below would mean
        // nothing.
        Assert.NotEqual(before.Theme.Name, target.Name);

        // Checks one colour's distance to its target over all frames: it must end at the target,
        // never grow by more than rounding, and pass through values in between.
        void Blends(string what, Func<(Color Sky, Color Fog, Color Light, Color Ground), Color> pick, Color to)
        {
            var d = frames.Select(f => Distance(pick(f), to)).ToList();
            Assert.True(d[^1] < 1e-3f, $"the {what} never reached the new theme");
            for (var i = 1; i < d.Count; i++)
                Assert.True(d[i] <= d[i - 1] + 1e-4f, $"the {what} moved away from the new theme at frame {i} ({d[i - 1]} to {d[i]})");
            // Rules out a jump from old to new: starting 0.8 away, some frame must lie between
            // 0.04 and 0.76.
            Assert.Contains(d, x => x > 0.05f * d[0] && x < 0.95f * d[0]);
        }
        Blends("sky", f => f.Sky, target.Sky);
        Blends("fog", f => f.Fog, target.Fog);
        Blends("light", f => f.Light, target.Light);
        Blends("ground", f => f.Ground, target.Ground);
        session.Host.Shutdown();
    }

    [Theory]
    [InlineData(11)]
    [InlineData(14)]
    public void PastTheAuthoredLevelsTheColoursAreThoseOfTheLevelPlayed(int level)
    {
        var session = Start(level);
        // Past the authored levels the level is generated; its theme follows the level number like the skins do.
        Assert.True(session.Host.RunUntil(() => LevelGenerationManager.Instance?.GetLevel(level) is not null && EngineObject.FindFirstObjectOfType<LevelTheme>() is not null, maxFrames: 600));
        // Gives the colours time to settle, as the comparisons below allow almost no difference.
        session.Host.Run(2f);
        // Level 1 takes the first theme and the list starts over after the last, so level 11 has
        // index 10 modulo the number of themes.
        Assert.Equal(Themes.All[(level - 1) % Themes.All.Length].Name, Look(session).Theme.Name);
        var look = Look(session);
        Assert.Equal(look.Theme.Name, SkinsManager.Instance!.ActiveSkin!.Name);
        Assert.True(Distance(look.Ground, look.Theme.Ground) < 1e-3f, $"the ground is not {look.Theme.Name}'s");
        Assert.True(Distance(look.Sky, look.Theme.Sky) < 1e-3f, $"the sky is not {look.Theme.Name}'s");
        session.Host.Shutdown();
    }
}
