/*
 * Presses the jump buttons through InputFeed, as a player would, and then reads which level is
 * loaded and playing. PlayingLevel brings a headless session to a level in play and switches the
 * pilot off, so that the pointer is the test's alone; Find looks a button up by the name of its
 * scene object. Each test shuts down the host it started.
 */
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: the level jump buttons that --debug adds to the playing screen.</summary>
public sealed class DebugButtonTests() : HeadlessGameTest("disaster-debug")
{
    private GameSession PlayingLevel(int level, bool debug)
    {
        var args = new List<string> { "--autoplay", "--seed", "1", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (debug) args.Add("--debug");
        var session = StartWith([.. args]);
        Assert.True(session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null && LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        GameScenes.Refs.Autopilot!.Enabled = false;
        // The pilot steers with the pointer: let go of whatever it held.
        InputFeed.PointerUp(System.Numerics.Vector2.Zero);
        session.Host.Run(1f);
        return session;
    }

    private static Button? Find(string name) => EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == name);

    [Theory]
    [InlineData("Next Level", 3, 4)]
    [InlineData("Previous Level", 3, 2)]
    public void WithDebugAPressJumpsToAnotherLevelAndPlaysIt(string button, int from, int to)
    {
        var session = PlayingLevel(from, debug: true);
        var b = Find(button);
        Assert.True(b is not null && b.SceneObject.ActiveInHierarchy, $"no '{button}' button on the playing screen");
        var at = b.SceneObject.GetComponent<Graphic>()!.ScreenRect.Center;
        // Press and release each get their own step, so the game sees the pointer down in one
        // frame and up in the next.
        InputFeed.PointerDown(at);
        session.Host.Step(1f / 60f);
        InputFeed.PointerUp(at);
        session.Host.Step(1f / 60f);
        var system = LevelSystem.Instance!;
        // Level numbers start at 1 and the list at 0: "Next Level" from 3 must load levels[3],
        // which is level 4.
        Assert.True(session.Host.RunUntil(() => system.LoadedLevelName is { } n && n == system.levels[to - 1].SceneName, maxFrames: 120));
        session.Host.Run(0.5f);

        Assert.Equal(to, LevelManager.Instance!.Level);
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance.LevelState);
        Assert.Equal(to - 1, LevelSystem.Instance!.LastLoadedIndex);
        // A single LevelBehaviour shows that the level left behind is gone, not still there beside
        // the new one.
        Assert.Single(EngineObject.FindObjectsOfType<DisasterGame.Gameplay.LevelBehaviour>());
        session.Host.Shutdown();
    }

    [Fact]
    public void WithoutDebugThereAreNoJumpButtons()
    {
        var session = PlayingLevel(3, debug: false);
        Assert.Null(Find("Next Level"));
        Assert.Null(Find("Previous Level"));
        session.Host.Shutdown();
    }
}
