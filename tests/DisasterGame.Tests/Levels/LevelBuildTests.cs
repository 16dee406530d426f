/*
 * Checks that a level which fails while being built does not stop the game. A broken level and a
 * good one are registered as scenes in that order, the broken one is requested, and the scene that
 * comes up must hold one living level root, with the failure written to the log.
 */
using DisasterGame.Levels;
using DisasterGame.Scenes;
using Engine;

namespace DisasterGame.Tests.Levels;

public sealed class LevelBuildTests
{
    private static string LevelFilePath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "levels", name);

    [Fact]
    public void ALevelThatCannotBeBuiltIsLeftOutAndTheNextOneTakesItsPlace()
    {
        var host = new TestHost();
        var good = LevelFile.Load(LevelFilePath("level01.json"), GameLauncher.Rules);
        // Data the checker would refuse, handed to the builder directly: the builder must not take the game down.
        var first = good.Containers[0];
        // Everything but the first container's override is borrowed from the good level, so
        // `castle` is the only difference that can make the build fail.
        var broken = new LevelData
        {
            FileName = "broken.json",
            Name = good.Name,
            Theme = good.Theme,
            PathWidth = good.PathWidth,
            Path = good.Path,
            Containers = [first with { Overrides = new Dictionary<string, string> { ["Tornado"] = "castle" } }, .. good.Containers.Skip(1)],
            Obstacles = good.Obstacles,
            Boss = good.Boss,
            Finish = good.Finish,
            Scenery = good.Scenery,
        };
        var content = new GameContent
        {
            Config = GameContent.CreateConfig(),
            Levels = [("Level broken", broken), ("Level good", good)],
            Catalogue = [],
        };
        GameScenes.Register(content, autopilot: false);

        var scene = SceneManager.LoadScene("Level broken");
        host.Step(1f / 60f);

        // Roots that are no longer alive are ignored, but a living leftover of the failed build
        // would make `Single` fail.
        var roots = scene.GetRootObjects();
        // Besides the level itself, the roadside generator keeps its end-point marker at the top of the scene.
        var level = Assert.Single(roots, r => r.IsAlive() && !r.Name.StartsWith("[End Point]", StringComparison.Ordinal));
        Assert.NotNull(level.GetComponent<DisasterGame.Gameplay.LevelBehaviour>());
        // The history may hold other errors as well, so one matching message is enough.
        var errors = Log.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.StartsWith("level left out: broken.json: cannot be built", StringComparison.Ordinal) && m.Contains("castle", StringComparison.Ordinal));
        host.Host.Shutdown();
    }
}
