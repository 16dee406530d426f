/*
 * Presses on the ready screen by feeding pointer events at the centres of named graphics, then
 * checks the level state and which disaster object is alive and receiving input. ReadyWithSelector
 * brings up the screen, CentreOf finds the target and Press plays the click over two frames. The
 * level manager, the game controller and the receiver list are reached through static members, so
 * they are read only after the session has started.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless, with presses given by hand on the ready screen.</summary>
public sealed class ReadyScreenPressTests() : HeadlessGameTest("disaster-press")
{
    /// <summary>A session on the ready screen of level 1 with a second kind unlocked and nobody else pressing.</summary>
    private GameSession ReadyWithSelector()
    {
        // No autoplay is asked for here, since a pilot's own press could start the level before
        // the test does.
        var session = AtReadyScreen(StartGame(), unlocked: 1, seconds: 1f);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, LevelManager.Instance!.LevelState);
        return session;
    }

    private static PlayerBehaviour? Player() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    /// <summary>
    /// Inactive graphics are skipped, and First throws if none of that name is showing, so a
    /// position must be taken while its graphic is on screen.
    /// </summary>
    private static System.Numerics.Vector2 CentreOf(string name) =>
        EngineObject.FindObjectsOfType<Graphic>().First(g => g.SceneObject.Name == name && g.SceneObject.ActiveInHierarchy).ScreenRect.Center;

    private static void Press(GameSession session, System.Numerics.Vector2 at)
    {
        // Down and up are fed in separate frames, so the game sees the pointer held for one step
        // before it is released.
        InputFeed.PointerDown(at);
        session.Host.Step(1f / 60f);
        InputFeed.PointerUp(at);
        session.Host.Step(1f / 60f);
    }

    [Theory]
    [InlineData("Icon")]
    [InlineData("Fill")]
    [InlineData("Ring")]
    public void APressOnAPictureStartsTheLevel(string picture)
    {
        var session = ReadyWithSelector();
        Press(session, CentreOf(picture));
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);
        session.Host.Shutdown();
    }

    [Fact]
    public void ArrowsDuringTheFadeOutLeaveTheRunningDisasterAlone()
    {
        var session = ReadyWithSelector();
        var player = Player()!;
        // Taken before the level starts, because the arrow may no longer be active once the screen
        // fades.
        var arrow = CentreOf("Right");
        Press(session, CentreOf("Tap"));
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);
        session.Host.Run(0.5f);

        // Within the ready screen's fade-out: a press on the arrow, and the same click given straight to the controller.
        Press(session, arrow);
        // Reaches the handler even if the fading screen no longer passes the press on to the
        // arrow, so both routes are covered.
        GameController.Instance!.OnClickArrow(1);
        session.Host.Run(0.2f);

        Assert.Same(player, Player());
        Assert.True(player.IsAlive());
        Assert.Equal(DisasterType.Tsunami, player.DisasterType);
        // The whole list is compared, so a second disaster left listening fails as much as a
        // missing one.
        Assert.Equal([player], UIEventsBroadcast.Receivers.OfType<PlayerBehaviour>());
        session.Host.Shutdown();
    }

    [Fact]
    public void ADisasterThatAppearsWhilePlayingSteersAndTheOneItReplacedDoesNot()
    {
        var session = ReadyWithSelector();
        var old = Player()!;
        Press(session, CentreOf("Tap"));
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);
        // Called directly while playing, which replaces the disaster object without going through
        // the selector.
        EngineObject.FindFirstObjectOfType<LevelBehaviour>()!.UpdateDisaster(0);
        session.Host.Run(0.1f);

        var current = Player()!;
        Assert.NotSame(old, current);
        // Were the old disaster still registered, one drag would be handed to both.
        Assert.Equal([current], UIEventsBroadcast.Receivers.OfType<PlayerBehaviour>());
        session.Host.Shutdown();
    }
}
