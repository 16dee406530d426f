using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: what a player changes on the ready screen outlives a crash.</summary>
public sealed class SettingsKeptTests() : HeadlessGameTest("disaster-settings")
{
    /// <summary>
    /// A session on the ready screen of level 1, with a second kind unlocked and the pilot switched off; after a crash,
    /// the session before is dropped without its shut-down.
    /// </summary>
    private GameSession Ready(bool afterCrash = false)
    {
        return AtReadyScreen(afterCrash ? RestartAfterCrash() : StartGame(), unlocked: 1, seconds: 0.6f);
    }

    private static void Tap(GameSession session, System.Numerics.Vector2 at)
    {
        InputFeed.PointerDown(at);
        session.Host.Step(1f / 60f);
        InputFeed.PointerUp(at);
        session.Host.Step(1f / 60f);
    }

    [Fact]
    public void TheChosenKindAndTheMuteSwitchSurviveACrash()
    {
        var first = Ready();
        var arrow = EngineObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Right");
        Tap(first, arrow.SceneObject.GetComponent<Graphic>()!.ScreenRect.Center);
        InputFeed.SetKey(Key.M, true);
        first.Host.Step(1f / 60f);
        InputFeed.SetKey(Key.M, false);
        first.Host.Step(1f / 60f);
        Assert.True(Audio.Muted);
        Assert.Equal(DisasterType.Volcano, EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.DisasterType);
        // No shutdown: the next start reads only what already reached the file.

        var second = Ready(afterCrash: true);
        Assert.True(Audio.Muted, "the mute switch was lost");
        Assert.Equal(DisasterType.Volcano, EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.DisasterType);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, LevelManager.Instance!.LevelState);
        second.Host.Shutdown();
    }

    [Fact]
    public void AnUnlockEarnedByAWinShowsOnTheNextReadyScreenEvenWhenContinuedAtOnce()
    {
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"),
            """{"version": 1, "values": {"ProgressToNextDisaster": {"type": "float", "value": 0.7}}}""");
        var session = StartGame();
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 120));
        // Continue well within the meter's two-second fill.
        session.Host.Run(0.3f);
        GameScenes.Refs.WinContinue!.OnClick.Invoke();
        Assert.Equal(1, session.FinishedLevels);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, LevelManager.Instance!.LevelState);

        Assert.Equal(1, GameController.DisasterTypeProgress);
        var selector = EngineObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Right");
        Assert.True(selector.SceneObject.ActiveInHierarchy, "the selector is hidden on the ready screen after the unlocking win");
        session.Host.Shutdown();
        Assert.Equal(1, Preferences.GetInt(GameController.ProgressKey, 0));
    }
}
