/*
 * Plays the headless game through key presses, button presses and the application's focus and
 * visibility, with the pilot switched off. StartAtReady brings up the ready screen, StartPlaying
 * starts the level with Space, and Press feeds one key stroke to the current session. The tests
 * cover pausing and going on, leaving the game, and a whole level played by keyboard.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Pausing a running level, and playing with the keyboard alone, in the real game headless.</summary>
public sealed class PauseAndKeysTests() : HeadlessGameTest("disaster-pause")
{
    private const float Frame = 1f / 60f;

    /// <summary>The game with the pilot switched off once the main scene is in, at the ready screen.</summary>
    private GameSession StartAtReady(int unlocked = 0)
    {
        var session = AtReadyScreen(StartGame(), unlocked, seconds: 0.6f);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);
        return session;
    }

    private static LevelManager.LevelStateType State => LevelManager.Instance!.LevelState;

    private static PlayerBehaviour? Player() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    /// <summary>
    /// Holds the key for one step and releases it for another, so that a second press of the same
    /// key counts as a new one. Each call moves the game on by two frames.
    /// </summary>
    private void Press(Key key)
    {
        InputFeed.SetKey(key, true);
        Session!.Host.Step(Frame);
        InputFeed.SetKey(key, false);
        Session.Host.Step(Frame);
    }

    private void StartPlaying()
    {
        Press(Key.Space);
        Assert.Equal(LevelManager.LevelStateType.Playing, State);
        // A second of play gets the disaster under way before a test pauses the level.
        Session!.Host.Run(1f);
    }

    /// <summary>
    /// What pauses the level, then what resumes it. The words focus, hidden and Resume are handled
    /// by name; the others are parsed as Key values.
    /// </summary>
    public static TheoryData<string, string> PausesAndResumes => new()
    {
        { "Escape", "Escape" }, { "P", "P" }, { "Escape", "Space" }, { "P", "Enter" }, { "focus", "Resume" }, { "hidden", "Escape" },
    };

    [Theory]
    [MemberData(nameof(PausesAndResumes))]
    public void ARunningLevelPausesAndGoesOn(string pauseBy, string resumeBy)
    {
        StartAtReady();
        StartPlaying();
        switch (pauseBy)
        {
            case "focus":
                Application.HasFocus = false;
                // One step lets the game notice the changed flag.
                Session!.Host.Step(Frame);
                break;
            case "hidden":
                Application.IsVisible = false;
                Session!.Host.Step(Frame);
                break;
            default:
                Press(Enum.Parse<Key>(pauseBy));
                break;
        }
        Assert.Equal(LevelManager.LevelStateType.Paused, State);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Audio.Paused, "the sound goes on during the pause");

        // Game time stands still, the pause screen shows with its buttons taking presses.
        var z = Player()!.Transform.Position.Z;
        var gameTime = Time.GameTime;
        Session!.Host.Run(1f);
        // Compared exactly, because with a time scale of 0 the frames that still run must add
        // nothing to position or game time.
        Assert.Equal(z, Player()!.Transform.Position.Z);
        Assert.Equal(gameTime, Time.GameTime);
        var panel = GameScenes.Refs.Pause!.panel!;
        Assert.True(panel.SceneObject.ActiveInHierarchy && panel.Alpha > 0.99f, "the pause screen is not showing");
        Assert.True(GameScenes.Refs.Resume!.IsInteractable && GameScenes.Refs.Quit!.IsInteractable);

        // Both are put back whichever of them caused the pause, so that the level is not resumed
        // while focus or visibility is still missing.
        Application.HasFocus = true;
        Application.IsVisible = true;
        if (resumeBy == "Resume") Assert.True(GameScenes.Refs.Resume!.Press());
        else Press(Enum.Parse<Key>(resumeBy));
        // Gives the pause screen time to go and the disaster time to move past the place it was
        // paused at.
        Session.Host.Run(0.5f);
        Assert.Equal(LevelManager.LevelStateType.Playing, State);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Audio.Paused);
        Assert.True(Player()!.Transform.Position.Z > z, "the disaster does not move on after the pause");
        Assert.False(panel.SceneObject.ActiveInHierarchy, "the pause screen stays after the pause");
    }

    [Fact]
    public void QuitOnThePauseScreenAndEscOnTheReadyScreenLeaveTheGame()
    {
        StartAtReady();
        Press(Key.Escape);
        Assert.True(Session!.Host.QuitRequested, "Esc on the ready screen does not quit");
        Session.Host.Shutdown();

        // The second half needs a new session, as the first host already has its quit requested.
        StartAtReady();
        StartPlaying();
        // P and not Esc, so that the quit requested afterwards can only come from the button.
        Press(Key.P);
        Assert.True(GameScenes.Refs.Quit!.Press());
        Assert.True(Session!.Host.QuitRequested, "Quit on the pause screen does not quit");
    }

    [Fact]
    public void TheKeyboardAlonePlaysALevelAndSwitchesKinds()
    {
        // A second kind is unlocked; the arrows on the ready screen step through the two.
        StartAtReady(unlocked: 1);
        Assert.Equal(DisasterType.Tsunami, Player()!.DisasterType);
        Press(Key.Right);
        Assert.Equal(DisasterType.Volcano, Player()!.DisasterType);
        Press(Key.Left);
        Assert.Equal(DisasterType.Tsunami, Player()!.DisasterType);

        // Enter starts; straight ahead wins the first level; Enter presses the result's button once it takes presses.
        Press(Key.Enter);
        Assert.Equal(LevelManager.LevelStateType.Playing, State);
        // At most 5,400 frames, which is 90 seconds at 60 a second. No steering key is pressed on
        // the way.
        Assert.True(Session!.Host.RunUntil(() => State == LevelManager.LevelStateType.Won, maxFrames: 60 * 90));
        Press(Key.Space);
        Assert.Equal(LevelManager.LevelStateType.Won, State); // the button is still fading in
        // The same key that did nothing a moment ago works once the button takes presses, so the
        // wait is on the button and not on a fixed time.
        Assert.True(Session.Host.RunUntil(() => GameScenes.Refs.WinContinue!.IsInteractable, maxFrames: 600));
        Press(Key.Space);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);
        // Winning level 1 and pressing on leads to the ready screen of level 2.
        Assert.Equal(2, LevelManager.Instance!.Level);
    }
}
